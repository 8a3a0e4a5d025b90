using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// Delivers one game configuration at every start, whatever the network does: online it asks the service which
/// file belongs to this app and build, downloads it when it is not the cached one (once more through the
/// download proxy when that fails) and caches it in "save.bin"; offline or on any failure it delivers the cache,
/// or the default built into the application.
/// </summary>
public sealed class RemoteConfig : Singleton<RemoteConfig>
{
    public const string CONFIG_FILE = "save.bin";

    internal const string ConfigUrlKey = "ConfigURL";
    internal const string BuildNumberKey = "BUILD_NUMBER";
    private const int RequestTimeout = 5;
    private const string ParseTag = "[RemoteConfig]";
    private const string ProxyTag = "[ProxyRetry-RemoteConfig]";

    internal bool isOnlineConfigLoaded;
    internal bool isRequestingConfig;

    /// <summary>The pointer request's address: the maker API base + "rc/fetch", taken when the singleton is made.</summary>
    public string API_URL { get; } = Boot.BASE_API_URL + "rc/fetch";

    /// <summary>The download proxy: the maker API base + "game/proxy?link=".</summary>
    public string PROXY_URL { get; } = Boot.BASE_API_URL + "game/proxy?link=";

    /// <summary>True once the online path settled a configuration in this process.</summary>
    public bool IsOnlineConfigLoaded => isOnlineConfigLoaded;

    /// <summary>The full online path with every fallback; does nothing while another run is under way.</summary>
    public IEnumerator StartLoadingConfig(GameInfo gameInfo, Action<GameConfig> callbackRes)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        ArgumentNullException.ThrowIfNull(callbackRes);
        if (isRequestingConfig)
            yield break;
        isRequestingConfig = true;
        try
        {
            var forceLoadDefault = OfflineData.GetString(BuildNumberKey) != gameInfo.buildNumber;
            if (!int.TryParse(gameInfo.buildNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var buildNumber))
            {
                // No pointer request can be built; the offline path still delivers a configuration.
                Logger.Error("The build number is not a decimal integer");
                yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
                yield return null;
                yield break;
            }
            var device = DeviceInfo.Instance;
            var body = new RemoteConfigRequestInfo(Application.Identifier, device.VTUID, device.Platform, buildNumber);
            using var request = Utils.GetRequest(API_URL, "POST", gameInfo.vantoroToken ?? "", Utils.GetBodyRawFromSerializeClass(body), RequestTimeout);
            yield return request.SendWebRequest();
            if (Utils.IsFailed(request))
            {
                Logger.Error("Error: " + request.Error);
                yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
            }
            else if (request.ResponseCode == 200)
            {
                var reply = ParseReply(request.Text);
                var cachedURL = OfflineData.GetString(ConfigUrlKey);
                var url = reply?.message ?? "";
                var named = url.Contains("http", StringComparison.Ordinal);
                if (named && url != cachedURL)
                {
                    yield return LoadOnlineConfig(url, callbackRes, forceLoadDefault);
                }
                else
                {
                    // The cached file is still the right one, or the service names none: take the cache or the default.
                    isOnlineConfigLoaded = true;
                    forceLoadDefault = !named;
                    yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
                }
            }
            else
            {
                yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
            }
            yield return null;
        }
        finally
        {
            isRequestingConfig = false;
        }
    }

    /// <summary>Runs <see cref="StartLoadingConfig"/> only while no online configuration was settled in this process.</summary>
    public IEnumerator StartCheckingNewConfig(GameInfo gameInfo, Action<GameConfig> callbackRes)
    {
        if (isOnlineConfigLoaded)
            yield break;
        yield return StartLoadingConfig(gameInfo, callbackRes);
    }

    /// <summary>Downloads one configuration URL (then once through the proxy) and caches it; on any failure takes the offline path.</summary>
    public IEnumerator LoadOnlineConfig(string url, Action<GameConfig> callbackRes, bool forceLoadDefault)
    {
        ArgumentNullException.ThrowIfNull(url);
        var result = "";
        using (var request = Utils.GetRequest(url, "GET", null, null, RequestTimeout))
        {
            // The pointer reply is outside input: only a web address is fetched, never a local file.
            var isWebUrl = IsWebUrl(url);
            if (isWebUrl)
                yield return request.SendWebRequest();
            if (!isWebUrl || Utils.IsFailed(request))
            {
                Logger.Error("Error: " + (isWebUrl ? request.Error : "not a web address") + " - url: " + url);
                yield return RetryingWithProxyURL(url, text => result = text);
            }
            else
            {
                result = request.Text;
            }
        }
        if (result.Length == 0)
        {
            yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
            yield return null;
            yield break;
        }
        if (TryDeliverDownloaded(result, url, callbackRes))
        {
            yield return null;
            yield break;
        }
        isOnlineConfigLoaded = false;
        yield return LoadOfflineConfig(callbackRes, forceLoadDefault);
        yield return null;
    }

    /// <summary>One download through the proxy, with the URL escaped as a query value; calls back with the text, or "" on failure.</summary>
    public IEnumerator RetryingWithProxyURL(string URL, Action<string>? callbackDone)
    {
        ArgumentNullException.ThrowIfNull(URL);
        using var request = Utils.GetRequest(PROXY_URL + Uri.EscapeDataString(URL), "GET", null, null, RequestTimeout);
        yield return request.SendWebRequest();
        if (Utils.IsFailed(request))
        {
            Logger.Error(request.Error, ProxyTag);
            callbackDone?.Invoke("");
        }
        else
        {
            callbackDone?.Invoke(request.Text);
        }
    }

    /// <summary>Delivers the cached configuration, or the built-in default when forced or when the cache is missing or unreadable.</summary>
    public IEnumerator LoadOfflineConfig(Action<GameConfig> callbackRes, bool forceLoadDefault)
    {
        ArgumentNullException.ThrowIfNull(callbackRes);
        if (forceLoadDefault || !Utils.IsSaveFileExist(CONFIG_FILE))
        {
            yield return LoadStreamingAssetConfig(callbackRes);
            yield return null;
            yield break;
        }
        if (TryDeliverCache(callbackRes))
        {
            yield return null;
            yield break;
        }
        Utils.DeleteSaveFile(CONFIG_FILE);
        yield return LoadStreamingAssetConfig(callbackRes);
        yield return null;
    }

    /// <summary>Delivers the default configuration built into the application and caches it; delivers nothing when it cannot be read.</summary>
    public IEnumerator LoadStreamingAssetConfig(Action<GameConfig> callbackRes)
    {
        ArgumentNullException.ThrowIfNull(callbackRes);
        var path = Path.Combine(Application.StreamingAssetsPath, "Config", "data.bin");
        yield return Utils.GetStreamingAssetData<GameConfig>(path, config =>
        {
            callbackRes(config);
            if (!Utils.SaveFile(config, CONFIG_FILE))
                Utils.DeleteSaveFile(CONFIG_FILE);
            OfflineData.SetString(ConfigUrlKey, "");
        });
    }

    private bool TryDeliverDownloaded(string text, string url, Action<GameConfig> callbackRes)
    {
        try
        {
            var config = ParseConfig(text);
            if (Utils.SaveFile(config, CONFIG_FILE))
                OfflineData.SetString(ConfigUrlKey, url);
            else
                Utils.DeleteSaveFile(CONFIG_FILE);
            callbackRes(config);
            isOnlineConfigLoaded = true;
            return true;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, ParseTag);
            return false;
        }
    }

    /// <summary>The delivered configuration; a null member keeps its default (a null id would otherwise be stamped,
    /// empty, on every later analytics event).</summary>
    internal static GameConfig ParseConfig(string text)
    {
        var token = JToken.Parse(text);
        if (token is not JObject)
            throw new FormatException("The configuration text holds no configuration");
        DropNulls(token);
        return JsonUtil.FromJson<GameConfig>(token.ToString(Formatting.None)) ?? throw new FormatException("The configuration text holds no configuration");
    }

    private static void DropNulls(JToken token)
    {
        if (token is not JObject obj)
            return;
        foreach (var p in obj.Properties().ToList())
        {
            if (p.Value.Type == JTokenType.Null)
                p.Remove();
            else
                DropNulls(p.Value);
        }
    }

    private static bool TryDeliverCache(Action<GameConfig> callbackRes)
    {
        try
        {
            // An unreadable cache is reported by the reader.
            var config = Utils.LoadFile<GameConfig>(CONFIG_FILE);
            if (config is null)
                return false;
            callbackRes(config);
            return true;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            return false;
        }
    }

    private static ResponseData? ParseReply(string text)
    {
        try
        {
            return JsonUtil.FromJson<ResponseData>(text) ?? throw new FormatException("The reply holds no object");
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, ParseTag);
            return null;
        }
    }

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Forgets the instance, as a new process would (tests).</summary>
    internal static void Reset() => _instance = null;
}
