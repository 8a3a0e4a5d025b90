using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>The authentication client: the current user, kept on disk between runs, and an ID token it renews by itself.</summary>
/// <remarks>
/// Notifications go through the post-to-main-thread delegate, and a sign-in publishes its ID token
/// (<see cref="GetIdTokenAsync"/>, <see cref="IdTokenChanged"/>) before its task completes.
/// </remarks>
public sealed class CloudAuth : IDisposable
{
    public const string UserFileName = "cloud-user.json";

    // A token this close to its expiry is renewed before use rather than sent.
    private static readonly TimeSpan MinUsefulLifetime = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan RefreshRetryDelay = TimeSpan.FromSeconds(30);

    private readonly CloudHttp _http;
    private readonly Action<Action> _post;
    private readonly TimeSpan _refreshMargin;
    private readonly string _userFile;
    private readonly object _gate = new();
    private Session? _session;
    private Task<string>? _refreshing;
    private string? _refreshingFor;
    private Timer? _refreshTimer;
    private EventHandler? _stateChanged;
    private EventHandler? _idTokenChanged;
    private bool _disposed;

    internal CloudAuth(CloudHttp http, CloudClientOptions options)
    {
        _http = http;
        _post = options.PostToMainThread;
        _refreshMargin = options.TokenRefreshMargin;
        _userFile = Path.Combine(options.DataFolder, UserFileName);
        Restore();
    }

    /// <summary>The signed-in user; null when signed out.</summary>
    public CloudUser? CurrentUser
    {
        get
        {
            lock (_gate)
            {
                return _session?.User;
            }
        }
    }

    /// <summary>The last failure to read or write the saved user (the user then lives in memory only); null when none.</summary>
    public Exception? StorageError { get; private set; }

    /// <summary>Raised on the main thread when a user signs in or out; a new handler is called once at once.</summary>
    public event EventHandler? StateChanged
    {
        add => AddHandler(ref _stateChanged, value);
        remove => RemoveHandler(ref _stateChanged, value);
    }

    /// <summary>Raised on the main thread when the ID token changes (sign-in, renewal, sign-out); a new handler is called once at once.</summary>
    public event EventHandler? IdTokenChanged
    {
        add => AddHandler(ref _idTokenChanged, value);
        remove => RemoveHandler(ref _idTokenChanged, value);
    }

    /// <summary>Raised at once, on any thread, whenever the session changes; the database reconnects its streams on it.</summary>
    internal event Action? SessionChanged;

    /// <summary>Signs in to a new anonymous account, or keeps the current anonymous user when the service still knows them.</summary>
    public async Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        Session? current;
        lock (_gate)
        {
            current = _session;
        }
        if (current is { User.IsAnonymous: true })
        {
            try
            {
                await GetIdTokenAsync(forceRefresh: true, cancellationToken).ConfigureAwait(false);
                var kept = CurrentUser;
                if (kept is not null && kept.Uid == current.User.Uid)
                {
                    Notify(stateChanged: true);
                    return kept;
                }
            }
            catch (CloudAuthException ex) when (ex.IsCredentialRejected)
            {
                // The account is gone: make a new one below.
            }
        }
        return await SignInAsync("accounts:signUp", new JObject(), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Signs in with a custom token issued by the server.</summary>
    public Task<CloudUser> SignInWithCustomTokenAsync(string token, CancellationToken cancellationToken = default) =>
        SignInAsync("accounts:signInWithCustomToken", new JObject { ["token"] = token }, cancellationToken);

    /// <summary>Signs in with a provider credential; a new account is made for an unknown provider identity.</summary>
    public Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential, CancellationToken cancellationToken = default) =>
        SignInAsync("accounts:signInWithIdp", new JObject { ["postBody"] = credential.PostBody, ["requestUri"] = credential.RequestUri }, cancellationToken);

    /// <summary>Links a provider credential to the current user; fails with "FEDERATED_USER_ID_ALREADY_LINKED" when it belongs to another.</summary>
    public Task<CloudUser> LinkWithCredentialAsync(CloudCredential credential, CancellationToken cancellationToken = default) =>
        UpdateAsync(new JObject { ["postBody"] = credential.PostBody, ["requestUri"] = credential.RequestUri }, cancellationToken);

    /// <summary>Sets the current user's display name and photo URL; null leaves one as it is, "" clears it.</summary>
    public Task<CloudUser> UpdateProfileAsync(string? displayName, string? photoUrl, CancellationToken cancellationToken = default)
    {
        var request = new JObject();
        if (displayName is not null)
        {
            request["displayName"] = displayName;
        }
        if (photoUrl is not null)
        {
            request["photoUrl"] = photoUrl;
        }
        return UpdateAsync(request, cancellationToken);
    }

    /// <summary>Reads the current user's record again from the service.</summary>
    public async Task<CloudUser> ReloadAsync(CancellationToken cancellationToken = default)
    {
        var token = await GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false);
        var reply = await PostAsync("accounts:lookup", new JObject { ["idToken"] = token }, cancellationToken).ConfigureAwait(false);
        if (reply["users"] is not JArray { Count: > 0 } users || users[0] is not JObject record)
        {
            throw new CloudAuthException(CloudAuthException.InvalidReply, 200);
        }
        var user = ParseUser(record);
        Session? updated = null;
        lock (_gate)
        {
            if (_session?.User.Uid == user.Uid)
            {
                updated = _session = _session with { User = user };
            }
        }
        if (updated is not null)
        {
            Save(updated);
        }
        return user;
    }

    /// <summary>The current ID token, renewed first when forced or close to its expiry; fails with "NO_CURRENT_USER" when signed out.</summary>
    public Task<string> GetIdTokenAsync(bool forceRefresh = false, CancellationToken cancellationToken = default)
    {
        Session session;
        lock (_gate)
        {
            session = _session ?? throw new CloudAuthException(CloudAuthException.NoCurrentUser, 0);
            if (!forceRefresh && session.ExpiresAt - DateTimeOffset.UtcNow > MinUsefulLifetime)
            {
                return Task.FromResult(session.IdToken);
            }
            if (_refreshing is null || _refreshingFor != session.RefreshToken)
            {
                _refreshingFor = session.RefreshToken;
                _refreshing = RefreshAsync(session);
            }
            return _refreshing.WaitAsync(cancellationToken);
        }
    }

    /// <summary>Signs out on this device at once and revokes the refresh token on the server; an unreachable server does not keep the user signed in.</summary>
    public async Task SignOutAsync()
    {
        var session = EndSession();
        if (session is null)
        {
            return;
        }
        try
        {
            await PostAsync("accounts:signOut", new JObject { ["refreshToken"] = session.RefreshToken }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (CloudAuthException)
        {
            // The device has forgotten the token either way.
        }
    }

    /// <summary>Deletes the current user's account on the server, then signs out on this device.</summary>
    public async Task DeleteUserAsync(CancellationToken cancellationToken = default)
    {
        var token = await GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false);
        await PostAsync("accounts:delete", new JObject { ["idToken"] = token }, cancellationToken).ConfigureAwait(false);
        EndSession();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _refreshTimer?.Dispose();
            _refreshTimer = null;
        }
    }

    private async Task<CloudUser> SignInAsync(string endpoint, JObject body, CancellationToken cancellationToken)
    {
        var reply = await PostAsync(endpoint, body, cancellationToken).ConfigureAwait(false);
        return Establish(reply, refreshTokenFallback: null, signIn: true).User;
    }

    private async Task<CloudUser> UpdateAsync(JObject request, CancellationToken cancellationToken)
    {
        var token = await GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false);
        var refreshToken = CurrentSessionRefreshToken();
        request["idToken"] = token;
        var reply = await PostAsync("accounts:update", request, cancellationToken).ConfigureAwait(false);
        return Establish(reply, refreshToken, signIn: false).User;
    }

    /// <summary>Makes a reply with tokens the current session: saved, renewal scheduled, notifications posted.</summary>
    private Session Establish(JObject reply, string? refreshTokenFallback, bool signIn)
    {
        var idToken = (string?)reply["idToken"];
        var refreshToken = (string?)reply["refreshToken"] ?? refreshTokenFallback;
        if (string.IsNullOrEmpty(idToken) || string.IsNullOrEmpty(refreshToken) || string.IsNullOrEmpty((string?)reply["localId"])
            || !TryReadSeconds(reply["expiresIn"], out var expiresIn))
        {
            throw new CloudAuthException(CloudAuthException.InvalidReply, 200);
        }
        var session = new Session(ParseUser(reply), idToken, refreshToken, DateTimeOffset.UtcNow.AddSeconds(expiresIn));
        lock (_gate)
        {
            _session = session;
        }
        Save(session);
        ScheduleRefresh(session);
        SessionChanged?.Invoke();
        Notify(stateChanged: signIn);
        return session;
    }

    private async Task<string> RefreshAsync(Session session)
    {
        try
        {
            var reply = await PostAsync("token", new JObject { ["grant_type"] = "refresh_token", ["refresh_token"] = session.RefreshToken }, CancellationToken.None)
                .ConfigureAwait(false);
            var idToken = (string?)reply["id_token"];
            if (string.IsNullOrEmpty(idToken) || !TryReadSeconds(reply["expires_in"], out var expiresIn))
            {
                throw new CloudAuthException(CloudAuthException.InvalidReply, 200);
            }
            var renewed = session with { IdToken = idToken, ExpiresAt = DateTimeOffset.UtcNow.AddSeconds(expiresIn) };
            lock (_gate)
            {
                if (_session?.RefreshToken != session.RefreshToken)
                {
                    // Signed out or in again meanwhile: this token belongs to nobody now.
                    return idToken;
                }
                _session = _session with { IdToken = renewed.IdToken, ExpiresAt = renewed.ExpiresAt };
                renewed = _session;
            }
            Save(renewed);
            ScheduleRefresh(renewed);
            SessionChanged?.Invoke();
            Notify(stateChanged: false);
            return idToken;
        }
        catch (CloudAuthException ex) when (ex.IsCredentialRejected)
        {
            // The account or its refresh token is gone for good: the user is signed out.
            lock (_gate)
            {
                if (_session?.RefreshToken != session.RefreshToken)
                {
                    throw;
                }
            }
            EndSession();
            throw;
        }
        finally
        {
            lock (_gate)
            {
                if (_refreshingFor == session.RefreshToken)
                {
                    _refreshing = null;
                    _refreshingFor = null;
                }
            }
        }
    }

    private void ScheduleRefresh(Session session)
    {
        var due = session.ExpiresAt - _refreshMargin - DateTimeOffset.UtcNow;
        lock (_gate)
        {
            if (_disposed || !ReferenceEquals(_session, session))
            {
                return;
            }
            _refreshTimer?.Dispose();
            _refreshTimer = new Timer(_ => _ = RenewOnTimerAsync(session), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
        }
    }

    private async Task RenewOnTimerAsync(Session session)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_session, session))
            {
                return;
            }
        }
        try
        {
            await GetIdTokenAsync(forceRefresh: true).ConfigureAwait(false);
        }
        catch (CloudAuthException ex) when (!ex.IsCredentialRejected)
        {
            lock (_gate)
            {
                if (!_disposed && ReferenceEquals(_session, session))
                {
                    _refreshTimer?.Dispose();
                    _refreshTimer = new Timer(_ => _ = RenewOnTimerAsync(session), null, RefreshRetryDelay, Timeout.InfiniteTimeSpan);
                }
            }
        }
        catch (CloudAuthException)
        {
            // Already signed out by the refresh.
        }
    }

    private Session? EndSession()
    {
        Session? ended;
        lock (_gate)
        {
            ended = _session;
            _session = null;
            _refreshTimer?.Dispose();
            _refreshTimer = null;
        }
        try
        {
            File.Delete(_userFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StorageError = ex;
        }
        if (ended is not null)
        {
            SessionChanged?.Invoke();
            Notify(stateChanged: true);
        }
        return ended;
    }

    private string? CurrentSessionRefreshToken()
    {
        lock (_gate)
        {
            return _session?.RefreshToken;
        }
    }

    private void Notify(bool stateChanged)
    {
        if (stateChanged)
        {
            _post(() => _stateChanged?.Invoke(this, EventArgs.Empty));
        }
        _post(() => _idTokenChanged?.Invoke(this, EventArgs.Empty));
    }

    private void AddHandler(ref EventHandler? field, EventHandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (_gate)
        {
            field += handler;
        }
        _post(() => handler(this, EventArgs.Empty));
    }

    private void RemoveHandler(ref EventHandler? field, EventHandler? handler)
    {
        lock (_gate)
        {
            field -= handler;
        }
    }

    private async Task<JObject> PostAsync(string endpoint, JObject body, CancellationToken cancellationToken)
    {
        CloudHttp.JsonReply reply;
        try
        {
            reply = await _http.SendJsonAsync(HttpMethod.Post, _http.Resolve("auth/v1/" + endpoint), CloudJson.Write(body), null, cancellationToken)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or IOException)
        {
            throw new CloudAuthException(CloudAuthException.NetworkError, 0, ex);
        }
        if (!reply.IsSuccess)
        {
            var code = (reply.Body as JObject)?["error"]?["message"]?.Type == JTokenType.String
                ? (string)reply.Body!["error"]!["message"]!
                : "HTTP_" + reply.Status.ToString(CultureInfo.InvariantCulture);
            throw new CloudAuthException(code, reply.Status);
        }
        return reply.Body as JObject ?? throw new CloudAuthException(CloudAuthException.InvalidReply, reply.Status);
    }

    private static CloudUser ParseUser(JObject record)
    {
        var providers = new List<CloudUserInfo>();
        if (record["providerUserInfo"] is JArray entries)
        {
            foreach (var entry in entries.OfType<JObject>())
            {
                providers.Add(new CloudUserInfo(
                    (string?)entry["providerId"] ?? "", (string?)entry["rawId"] ?? "", (string?)entry["displayName"] ?? "", (string?)entry["photoUrl"] ?? ""));
            }
        }
        return new CloudUser((string?)record["localId"] ?? "", (string?)record["displayName"] ?? "", (string?)record["photoUrl"] ?? "",
            (bool?)record["isAnonymous"] ?? false, providers);
    }

    private static JObject UserRecord(CloudUser user) => new()
    {
        ["localId"] = user.Uid,
        ["displayName"] = user.DisplayName,
        ["photoUrl"] = user.PhotoUrl,
        ["isAnonymous"] = user.IsAnonymous,
        ["providerUserInfo"] = new JArray(user.ProviderData.Select(p => new JObject
        {
            ["providerId"] = p.ProviderId,
            ["rawId"] = p.ProviderUserId,
            ["displayName"] = p.DisplayName,
            ["photoUrl"] = p.PhotoUrl,
        })),
    };

    private static bool TryReadSeconds(JToken? token, out long seconds)
    {
        seconds = 0;
        return token?.Type switch
        {
            JTokenType.Integer => (seconds = (long)token) > 0,
            JTokenType.String => long.TryParse((string?)token, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
            _ => false,
        };
    }

    private void Save(Session session)
    {
        var record = new JObject
        {
            ["user"] = UserRecord(session.User),
            ["idToken"] = session.IdToken,
            ["refreshToken"] = session.RefreshToken,
            ["expiresAt"] = session.ExpiresAt.ToUnixTimeMilliseconds(),
        };
        try
        {
            lock (_userFile)
            {
                OwnerOnlyFile.WriteAllText(_userFile, record.ToString(Formatting.None));
            }
            StorageError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StorageError = ex;
        }
    }

    private void Restore()
    {
        string text;
        try
        {
            if (!File.Exists(_userFile))
            {
                return;
            }
            text = File.ReadAllText(_userFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StorageError = ex;
            return;
        }
        if (CloudJson.TryParse(text, out var token) && token is JObject record && record["user"] is JObject user
            && (string?)record["idToken"] is { Length: > 0 } idToken && (string?)record["refreshToken"] is { Length: > 0 } refreshToken
            && record["expiresAt"]?.Type == JTokenType.Integer && !string.IsNullOrEmpty((string?)user["localId"]))
        {
            _session = new Session(ParseUser(user), idToken, refreshToken, DateTimeOffset.FromUnixTimeMilliseconds((long)record["expiresAt"]!));
            ScheduleRefresh(_session);
            return;
        }
        // Keep the unreadable file aside rather than lose it, and start signed out.
        StorageError = new InvalidDataException($"The saved user in '{_userFile}' is unreadable; it was moved to '{_userFile}.bad'.");
        try
        {
            File.Move(_userFile, _userFile + ".bad", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StorageError = ex;
        }
    }

    private sealed record Session(CloudUser User, string IdToken, string RefreshToken, DateTimeOffset ExpiresAt);
}
