using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using GameData.Net;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Downloads leaderboard players' photos, at most three at a time, into files of the private data folder, remembers
/// per player id where each lies, and calls back the widgets waiting for an id. Each id is fetched at most once per run.</summary>
public sealed class AvatarManager : SingletonPersistentAutoCreate<AvatarManager>
{
    public const int MAX_CONCURRENT_DOWNLOAD = 3;

    /// <summary>A photo larger than this is refused: it is a small picture, and a server must not fill the disk.</summary>
    public const int MaxPhotoBytes = 1024 * 1024;

    public const int DownloadTimeoutSeconds = 20;
    public const string FileNamePrefix = "avatar_";
    public const string AccessTokenParameter = "access_token";

    /// <summary>The setting naming the host whose photo URLs need the app's client token.</summary>
    public const string SocialPhotoHostSetting = "FBPhotoHost";

    public const string DefaultSocialPhotoHost = "graph.facebook.com";

    public Sprite? defaultAvatar;
    public readonly Dictionary<string, string?> avatarCache = new(StringComparer.Ordinal);
    public readonly List<AvatarRequest> avatarDownloadingList = new();
    public readonly Dictionary<string, AvatarRequest> avatarDownloadingMap = new(StringComparer.Ordinal);
    public readonly List<(string Id, string Url)> avatarPendingList = new();
    public readonly Dictionary<string, string> avatarPendingMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Action?> finishDownloadCallbacks = new(StringComparer.Ordinal);
    public bool hasInited;

    // The client token is a secret of the build: it goes into the photo URL of the social network only and never into a log.
    private string facebookClientAccessToken = "";
    private string socialPhotoHost = DefaultSocialPhotoHost;

    /// <summary>One running download.</summary>
    public sealed class AvatarRequest
    {
        public required WebRequest request;
        public required string url;
        public required string id;
        public required string filePath;
    }

    /// <summary>Once: the social network's client access token from the configured app id and client token.</summary>
    public void Init(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        if (hasInited)
            return;
        hasInited = true;
        facebookClientAccessToken = (gameInfo.FBAppID ?? "") + "|" + (gameInfo.FBClientToken ?? "");
        socialPhotoHost = LocalSettings.Get(SocialPhotoHostSetting, DefaultSocialPhotoHost) ?? DefaultSocialPhotoHost;
    }

    /// <summary>The photo file of a player: its name is made from the sanitised id, so no id can name another folder.</summary>
    public static string GetAvatarPath(string id) => GameApplication.GetPersistentPath(FileNamePrefix + GameApplication.SanitizeFileNamePart(id));

    public Sprite? GetDefaultAvatar() => defaultAvatar;

    /// <summary>The player's photo, decoded afresh (the caller owns it; needUnload says so), the default picture after a
    /// failure, or none when nothing was downloaded yet.</summary>
    public Sprite? GetAvatar(string id, out bool needUnload)
    {
        needUnload = false;
        if (!avatarCache.TryGetValue(id, out var path))
            return null;
        if (path is null)
            return defaultAvatar;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            avatarCache[id] = null;
            return defaultAvatar;
        }
        if (TextureDecoder.Decode(bytes) is not { } texture)
        {
            // Not a picture this game reads: shown as missing, not tried again this run.
            avatarCache[id] = null;
            return defaultAvatar;
        }
        needUnload = true;
        return Sprite.Create(texture, name: FileNamePrefix + id);
    }

    public void RequestAvatar(string id, string url)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(id) || avatarCache.ContainsKey(id))
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !(PhotoUrlRules.IsAllowed(url) || PhotoUrlRules.IsOwnPhoto(url, OwnPhotoRoot)))
        {
            // Photos come from public web hosts only, or from our own cloud's photo route: a file, another scheme, or an address
            // another player aimed at this machine or its network is never opened.
            avatarCache[id] = null;
            OnFinishDownload(id);
            return;
        }
        url = WithAccessToken(uri, url);
        if (avatarDownloadingMap.ContainsKey(id))
            return;
        if (avatarPendingMap.ContainsKey(id))
        {
            avatarPendingMap[id] = url;
            var at = avatarPendingList.FindIndex(p => p.Id == id);
            avatarPendingList[at] = (id, url);
            return;
        }
        avatarPendingList.Add((id, url));
        avatarPendingMap[id] = url;
    }

    /// <summary>Where our own cloud serves the photos it makes; null for its root plus <see cref="PhotoUrlRules.OwnPhotoRoute"/>.</summary>
    internal Uri? ownPhotoRoot;

    private Uri? OwnPhotoRoot => ownPhotoRoot
        ?? (Uri.TryCreate(GameApplication.DATABASE_URL, UriKind.Absolute, out var root) ? new Uri(root, PhotoUrlRules.OwnPhotoRoute) : null);

    /// <summary>The social network's photo URLs carry the client token when they do not already have one; only over https,
    /// so the token never travels in the clear.</summary>
    internal string WithAccessToken(Uri uri, string url)
    {
        if (!string.Equals(uri.Host, socialPhotoHost, StringComparison.OrdinalIgnoreCase) || uri.Scheme != Uri.UriSchemeHttps
            || HasQueryParameter(uri.Query, AccessTokenParameter))
            return url;
        return url + (uri.Query.Length > 1 ? "&" : "?") + AccessTokenParameter + "=" + Uri.EscapeDataString(facebookClientAccessToken);
    }

    private static bool HasQueryParameter(string query, string name) =>
        query.TrimStart('?').Split('&').Any(part => part.Split('=')[0] == name);

    public void RegisterFinishDownloadCallback(string id, Action callback) =>
        finishDownloadCallbacks[id] = finishDownloadCallbacks.GetValueOrDefault(id) + callback;

    public void UnregisterFinishDownloadCallback(string id, Action callback)
    {
        if (!finishDownloadCallbacks.TryGetValue(id, out var callbacks))
            return;
        callbacks -= callback;
        if (callbacks is null)
            finishDownloadCallbacks.Remove(id);
        else
            finishDownloadCallbacks[id] = callbacks;
    }

    public void OnFinishDownload(string id)
    {
        if (finishDownloadCallbacks.TryGetValue(id, out var callbacks))
            callbacks?.Invoke();
    }

    protected override void Update()
    {
        if (!hasInited)
            return;
        for (var i = 0; i < avatarDownloadingList.Count;)
        {
            var running = avatarDownloadingList[i];
            if (!running.request.IsDone)
            {
                i++;
                continue;
            }
            avatarDownloadingList.RemoveAt(i);
            avatarDownloadingMap.Remove(running.id);
            avatarCache[running.id] = Finish(running);
            running.request.Dispose();
            OnFinishDownload(running.id);
        }
        while (avatarDownloadingList.Count < MAX_CONCURRENT_DOWNLOAD && avatarPendingList.Count > 0)
        {
            var (id, url) = avatarPendingList[0];
            avatarPendingList.RemoveAt(0);
            avatarPendingMap.Remove(id);
            var path = GetAvatarPath(id);
            var request = WebRequest.Get(url);
            request.TimeoutSeconds = DownloadTimeoutSeconds;
            request.DownloadHandler = new CappedDownload(MaxPhotoBytes);
            var entry = new AvatarRequest { request = request, url = url, id = id, filePath = path };
            avatarDownloadingList.Add(entry);
            avatarDownloadingMap[id] = entry;
            request.SendWebRequest();
        }
    }

    // The file is written whole or not at all; a failed download leaves no photo behind.
    private string? Finish(AvatarRequest running)
    {
        var request = running.request;
        if (request.Result != WebRequestResult.Success || request.ResponseCode != 200)
        {
            Logger.Error("Profile photo download failed: " + Redacted(request.Error ?? ("HTTP " + request.ResponseCode)), Logger.TAG);
            TryDelete(running.filePath);
            return null;
        }
        try
        {
            AtomicFile.WriteAllBytes(running.filePath, request.Data);
            return running.filePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Profile photo could not be kept: " + ex.Message, Logger.TAG);
            return null;
        }
    }

    private string Redacted(string text) =>
        facebookClientAccessToken.Length > 1 ? text.Replace(Uri.EscapeDataString(facebookClientAccessToken), "***", StringComparison.Ordinal)
            .Replace(facebookClientAccessToken, "***", StringComparison.Ordinal) : text;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    protected override void OnDestroy()
    {
        foreach (var running in avatarDownloadingList)
            running.request.Dispose();
        avatarDownloadingList.Clear();
        avatarDownloadingMap.Clear();
        base.OnDestroy();
    }

    /// <summary>Keeps a reply body up to a limit; a longer one stops the transfer as a failure.</summary>
    private sealed class CappedDownload(int limit) : DownloadHandlerScript(new byte[16 * 1024])
    {
        private readonly MemoryStream _body = new();

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_body.Length + dataLength > limit)
                return false;
            _body.Write(data, 0, dataLength);
            return true;
        }

        protected override byte[]? GetData() => _body.ToArray();
    }
}
