using System.Collections;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Account;

/// <summary>
/// The e-mail one-time-code sign-in to the maker's identity service, and the game-server session it is exchanged for.
/// Keeps the profile in memory and, encrypted under the local settings' file password and sealed with a MAC, in
/// "auth.bin". Requests are routines the caller runs; each reports exactly once through its callback. No token and
/// no reply body reaches the log.
/// </summary>
public sealed class Auth
{
    public const string authFile = "auth.bin";
    public const string REQUEST_OTP_API = "api/auth/potp";
    public const string LOGIN_API = "api/auth/game";
    public const string REGISTER_API = "api/auth/game";
    public const string INTROSPECT_API = "api/oauth/introspect";
    public const string EXCHANGE_API = "v2/account/authenticate/vantoro";
    public const string REFRESH_API = "v2/account/session/refresh";
    private const int Timeout = 5;
    private const string Tag = "[AUTH]";
    private const string SessionLine = "Send request successful";

    private static Auth? _instance;

    public static Auth Instance => _instance ??= new Auth();

    public NFTUserProfile? userProfile;

    /// <summary>The game-server token of the current session; empty while signed out.</summary>
    public string accessToken = "";

    /// <summary>Why the last failed request failed; <see cref="AuthFailure.None"/> after a success.</summary>
    public AuthFailure LastFailure { get; private set; }

    public bool IsLoggedIn => !string.IsNullOrEmpty(accessToken);

    public string GetAccessToken() => accessToken;

    public bool HasRefreshToken() => userProfile is not null && !string.IsNullOrEmpty(userProfile.refreshToken);

    private static string FilePath => Path.Combine(Application.PersistentDataPath, authFile);

    /// <summary>Forgets the instance, as a new process starts without one.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>Reads the profile back from "auth.bin" when it exists. A file that was altered, damaged or written
    /// under another password is refused (logged, left in place) and the player stays signed out.</summary>
    public void Init()
    {
        if (!File.Exists(FilePath))
            return;
        var bytes = FileManager.LoadDecryptedFile(FilePath, "", requireMac: true);
        if (bytes is null || bytes.Length == 0)
            return;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            userProfile = JsonUtil.FromJson<NFTUserProfile>(text) ?? throw new FormatException("no profile");
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or Newtonsoft.Json.JsonException or InvalidCastException)
        {
            Logger.Error("The stored sign-in in " + authFile + " cannot be read; signed out", Tag);
        }
    }

    /// <summary>Drops the profile and the session and overwrites "auth.bin" with an encrypted empty text.</summary>
    public void Logout()
    {
        if (userProfile is null)
            return;
        userProfile = null;
        accessToken = "";
        Write([]);
    }

    /// <summary>Asks the identity service to mail a one-time code to the address.</summary>
    public IEnumerator OTPRequest(string clientId, string email, Action<bool, string>? callbackDone)
    {
        var body = Utils.GetBodyRawFromSerializeClass(new OtpRequestBody { clientId = clientId ?? "", email = email ?? "" });
        var reply = new Reply(callbackDone);
        return Send(Request.Post(REQUEST_OTP_API, body, Timeout), reply, text =>
        {
            reply.Report(true, text);
            return true;
        });
    }

    /// <summary>Logs in with the code, reads the login wallet, then exchanges the identity token for a session; the
    /// callback reports the exchange (or the login's own failure).</summary>
    public IEnumerator LoginRequest(string clientId, string email, string otp, Action<bool, string>? callbackDone) =>
        Login(clientId, email, otp, introspect: true, callbackDone);

    /// <summary>As <see cref="LoginRequest"/>, without the introspection.</summary>
    public IEnumerator RegisterRequest(string clientId, string email, string otp, Action<bool, string>? callbackDone) =>
        Login(clientId, email, otp, introspect: false, callbackDone);

    /// <summary>Reads the login wallet of an identity token into the profile.</summary>
    public IEnumerator IntrospectRequest(string tokenId, Action<bool, string>? callbackDone)
    {
        var reply = new Reply(callbackDone);
        return Send(Request.Post(INTROSPECT_API, TokenBodyOf(tokenId), Timeout), reply, text =>
        {
            if (Read<IntrospectResponse>(text)?.data is not { } data)
                return false;
            userProfile ??= new NFTUserProfile("");
            userProfile.walletAddress = data.loginWallet ?? "";
            Save();
            reply.Report(true, text);
            return true;
        });
    }

    /// <summary>Exchanges the profile's identity token for a game-server session.</summary>
    public IEnumerator ExchangeSessionRequest(Action<bool, string>? callbackDone)
    {
        var reply = new Reply(callbackDone);
        return Send(Request.PostGameServer(EXCHANGE_API, TokenBodyOf(userProfile?.idToken), Timeout), reply, text =>
            TakeSession(Read<ExchangeSession>(text)?.data is { } d ? (d.token, d.refreshToken) : null, text, reply), SessionLine);
    }

    /// <summary>Renews the game-server session with the profile's refresh token.</summary>
    public IEnumerator RefreshSession(Action<bool, string>? callbackDone)
    {
        var reply = new Reply(callbackDone);
        return Send(Request.PostGameServer(REFRESH_API, TokenBodyOf(userProfile?.refreshToken), Timeout), reply, text =>
            TakeSession(Read<RefreshSession>(text)?.data is { } d ? (d.token, d.refreshToken) : null, text, reply), SessionLine);
    }

    /// <summary>At start: reads "auth.bin" and, when it holds a refresh token, renews the session, so a player who
    /// signed in before is signed in again. Reports false when there is nothing to resume or the renewal failed.</summary>
    public IEnumerator ResumeSession(Action<bool, string>? callbackDone)
    {
        Init();
        if (!HasRefreshToken())
        {
            callbackDone?.Invoke(false, "");
            yield break;
        }
        yield return RefreshSession(callbackDone);
    }

    private IEnumerator Login(string clientId, string email, string otp, bool introspect, Action<bool, string>? callbackDone)
    {
        userProfile ??= new NFTUserProfile(email ?? "");
        var reply = new Reply(callbackDone);
        var body = Utils.GetBodyRawFromSerializeClass(new LoginRequestBody { clientId = clientId ?? "", email = email ?? "", OTP = otp ?? "" });
        var loggedIn = false;
        yield return Send(Request.Post(LOGIN_API, body, Timeout), reply, text =>
        {
            if (Read<LoginResponse>(text)?.data is not { } data || string.IsNullOrEmpty(data.idToken))
                return false;
            userProfile ??= new NFTUserProfile(email ?? "");
            userProfile.idToken = data.idToken;
            Save();
            loggedIn = true;
            return true;
        });
        if (!loggedIn)
            yield break;
        try
        {
            // A failed introspection does not stop the login: the exchange still runs.
            if (introspect)
                yield return IntrospectRequest(userProfile!.idToken, null);
            yield return ExchangeSessionRequest(reply.Report);
        }
        finally
        {
            reply.Abandon();
        }
    }

    /// <summary>The session fields from an exchange or refresh. The identity token stays as the identity service
    /// issued it: the session token is kept apart, so introspection and a later exchange still have a genuine one.</summary>
    private bool TakeSession((string Token, string RefreshToken)? session, string text, Reply reply)
    {
        if (session is not { } s || string.IsNullOrEmpty(s.Token))
            return false;
        userProfile ??= new NFTUserProfile("");
        accessToken = s.Token;
        userProfile.refreshToken = s.RefreshToken ?? "";
        Save();
        reply.Report(true, text);
        return true;
    }

    /// <summary>Sends the request and handles the reply the same way for every operation. <paramref name="onSuccess"/>
    /// gets the body of a 200 reply and answers false when it cannot read it. The request is released when the routine
    /// ends or is abandoned; an abandoned routine reports false once.</summary>
    private IEnumerator Send(WebRequest request, Reply reply, Func<string, bool> onSuccess, string successLine = "Send Event successful")
    {
        var finished = false;
        using (request)
        {
            try
            {
                yield return request.SendWebRequest();
                finished = true;
                if (Utils.IsFailed(request))
                {
                    Logger.Error(request.ResponseCode + " - Send event Error: " + request.Error, Tag);
                    LastFailure = FailureOf(request);
                    reply.Report(false, request.Error ?? "");
                    yield break;
                }
                var text = request.Text;
                if (request.ResponseCode == 200)
                {
                    Logger.Info(successLine, Tag);
                    LastFailure = AuthFailure.None;
                    if (onSuccess(text))
                        yield break;
                }
                else
                {
                    Logger.Warning("Server response with code : " + request.ResponseCode, Tag);
                }
                LastFailure = AuthFailure.Unknown;
                reply.Report(false, text);
            }
            finally
            {
                if (!finished)
                    reply.Abandon();
            }
        }
    }

    private static AuthFailure FailureOf(WebRequest request)
    {
        if (request.ResponseCode < 400)
            return AuthFailure.Network;
        var code = Read<AuthErrorReply>(request.Text)?.code ?? 0;
        return Enum.IsDefined(typeof(AuthFailure), code) && code >= 4000 ? (AuthFailure)code : AuthFailure.Unknown;
    }

    private static T? Read<T>(string text) where T : class
    {
        try
        {
            return string.IsNullOrEmpty(text) ? null : JsonUtil.FromJson<T>(text);
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            return null;
        }
    }

    private static byte[] TokenBodyOf(string? token) => Utils.GetBodyRawFromSerializeClass(new TokenBody { token = token ?? "" });

    private void Save()
    {
        if (userProfile is not null)
            Write(Encoding.UTF8.GetBytes(JsonUtil.ToJson(userProfile)));
    }

    private static void Write(byte[] content)
    {
        try
        {
            FileManager.SaveFile(content, FilePath, "", ownerOnly: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The session goes on in memory; the next change tries the file again.
            Logger.Error("Cannot write " + authFile + ": " + ex.Message, Tag);
        }
    }

    /// <summary>A callback that runs at most once; <see cref="Abandon"/> reports false when nothing was reported yet.</summary>
    private sealed class Reply(Action<bool, string>? callback)
    {
        private bool _reported;

        public void Report(bool success, string text)
        {
            if (_reported)
                return;
            _reported = true;
            callback?.Invoke(success, text);
        }

        public void Abandon() => Report(false, "");
    }
}
