using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The account service's platform back-end: provider steps, name and photo caches, and the calls to the server functions.</summary>
public partial class AccountManagerImpl
{
    public const int FACEBOOK_FRIEND_LIMIT = 50;
    public const string WalletConnectAddressKey = "wallet_connect_address";

    protected AccountManager? accountManager;
    protected volatile AccountManager.ProcessResult processResult;
    protected string facebookUserId = "";
    protected List<string> facebookFriendIds = new();
    protected CloudCredential? credential;
    protected string? loginId;
    protected string token = "";

    /// <summary>Learns its account service.</summary>
    public virtual void Init(AccountManager accountManager) => this.accountManager = accountManager;

    /// <summary>Called by the account service once a frame.</summary>
    public virtual void Update()
    {
    }

    public virtual string GetCachedDisplayName(AccountManager.SignInState signInState) => "";

    public virtual string GetCachedPhotoUrl(AccountManager.SignInState signInState) => "";

    public virtual void SetCachedDisplayName(AccountManager.SignInState signInState, string displayName)
    {
    }

    public virtual void SetCachedPhotoUrl(AccountManager.SignInState signInState, string photoUrl)
    {
    }

    public AccountManager.ProcessResult GetProcessResult() => processResult;

    public CloudCredential? GetCredential() => credential;

    public string? GetLoginId() => loginId;

    public void SetLoginId(string? value) => loginId = value;

    public string GetToken() => token;

    public string GetFacebookUserId() => facebookUserId;

    public List<string> GetFacebookFriendIds() => facebookFriendIds;

    public void SaveWalletConnectCache(string address) => OfflineData.SetString(WalletConnectAddressKey, address);

    public string LoadWalletConnectCache() => OfflineData.GetString(WalletConnectAddressKey, "");

    public void ClearWalletConnectCache() => OfflineData.ClearKey(WalletConnectAddressKey);

    /// <summary>Calls a server function with the signed-in user's ID token; fails with <see cref="ServerRequestException"/>.</summary>
    /// <param name="jsonSerializerSettings">Extra JSON settings for reading the reply; null for the defaults.</param>
    public async Task<U> CallCloudFunction<T, U>(string name, T requestData, JsonSerializerSettings? jsonSerializerSettings)
    {
        var idToken = Service?.GetIdToken() ?? "";
        if (idToken.Length == 0)
            throw new ServerRequestException("No Id Token");
        using var request = new WebRequest(FunctionUrl(name), "POST");
        request.SetBody(Encoding.UTF8.GetBytes(BuildEnvelope(requestData)), "application/json");
        request.SetRequestHeader("Authorization", "Bearer " + idToken);
        // An unanswered call fails as a network error instead of hanging its caller.
        request.TimeoutSeconds = (int)GameApplication.SERVER_REQUEST_TIMEOUT;
        await request.SendWebRequest();
        return ReadReply<U>(request.Result, request.ResponseCode, request.Error, request.Text, jsonSerializerSettings);
    }

    /// <summary>The legacy call: PUTs the bare record and reads the whole reply body; an HTTP or network failure is an <see cref="IOException"/>.</summary>
    /// <returns>The reply record; none for an empty body.</returns>
    public async Task<U?> CallCloudFunction_Old<T, U>(string name, T requestData, JsonSerializerSettings? jsonSerializerSettings)
    {
        using var request = LegacyRequest(name, requestData);
        await request.SendWebRequest();
        if (IsFailed(request))
            throw new IOException(request.Error ?? "Request failed") { Data = { [StatusKey] = request.ResponseCode } };
        return request.Text.Length == 0 ? default : JsonConvert.DeserializeObject<U>(request.Text, jsonSerializerSettings);
    }

    /// <summary>The HTTP status a failed legacy call's I/O error carries in its data (0: no answer).</summary>
    public const string StatusKey = "status";

    /// <summary>The legacy call as a routine: the callback gets the reply record, or none after any failure (which is logged).</summary>
    internal IEnumerator CallCloudFunction_Old<T, U>(string name, T requestData, Action<U?>? callback) where U : class
    {
        U? reply = null;
        using (var request = LegacyRequest(name, requestData))
        {
            yield return request.SendWebRequest();
            if (IsFailed(request))
            {
                Logger.Error("Code " + request.ResponseCode + ":  " + request.Error);
            }
            else
            {
                try
                {
                    reply = JsonUtil.FromJson<U>(request.Text);
                }
                catch (Exception ex)
                {
                    Logger.Error(ex.Message);
                }
            }
        }
        callback?.Invoke(reply);
    }

    /// <summary>Links the account of a custom token to the signed-in user; the reply's code, or -1 when no reply came.</summary>
    public Task<int> LinkWithCustomTokenAsync(string uid, string customToken)
    {
        var done = new TaskCompletionSource<int>();
        var owner = Service ?? throw new InvalidOperationException("The back-end has no account service.");
        owner.StartRoutine(CallCloudFunction_Old<LinkWithCustomTokenRequest, LinkWithCustomTokenResponse>(
            "linkWithCustomToken", new LinkWithCustomTokenRequest { uid = uid, token = customToken },
            reply => done.TrySetResult(reply?.errorCode ?? -1)));
        return done.Task;
    }

    /// <summary>The request body: {"data": the record's fields (nulls included) followed by "version" and "dataVersion"}.</summary>
    public static string BuildEnvelope<T>(T requestData)
    {
        var data = requestData is null ? new JObject() : JObject.FromObject(requestData, JsonSerializer.Create(new JsonSerializerSettings()));
        data["version"] = GameApplication.CLOUD_FUNCTION_VERSION;
        data["dataVersion"] = GameApplication.DATABASE_VERSION;
        return "{\"data\":" + data.ToString(Formatting.Indented) + "}";
    }

    /// <summary>Checks a finished call's reply in the fixed order and reads its "result" into U.</summary>
    public static U ReadReply<U>(WebRequestResult result, long status, string? error, string body, JsonSerializerSettings? jsonSerializerSettings)
    {
        if (result == WebRequestResult.ConnectionError)
            throw new ServerRequestException("Network Error: " + error);
        bool httpError = status >= 400;
        if (!TryParseObject(body, out var reply))
            throw new ServerRequestException("Invalid returned data format");
        if (reply.TryGetValue("error", out var failure))
        {
            var message = failure is JObject details && details.TryGetValue("message", out var text) ? TextOf(text) : "";
            throw new ServerRequestException(message.Length > 0 ? message : "Unknown error");
        }
        if (httpError)
            throw new ServerRequestException("HTTP Error: " + error);
        if (!reply.TryGetValue("result", out var value))
            throw new ServerRequestException("Invalid result format");
        U? record;
        try
        {
            record = value.ToObject<U>(JsonSerializer.Create(jsonSerializerSettings ?? new JsonSerializerSettings()));
        }
        catch (Exception ex)
        {
            throw new ServerRequestException("Invalid result format", ex);
        }
        return record ?? throw new ServerRequestException("Invalid result format");
    }

    private AccountManager? Service => accountManager ?? AccountManager.Instance;

    private static string FunctionUrl(string name) => GameApplication.CLOUD_FUNCTION_HOST + Uri.EscapeDataString(name);

    // The safe form of the legacy call: it carries the ID token whenever a user is signed in, since the server checks every caller.
    private WebRequest LegacyRequest<T>(string name, T requestData)
    {
        var request = WebRequest.Put(FunctionUrl(name), JsonUtil.ToJson(requestData));
        var idToken = Service?.GetIdToken() ?? "";
        if (idToken.Length > 0)
            request.SetRequestHeader("Authorization", "Bearer " + idToken);
        request.TimeoutSeconds = (int)GameApplication.SERVER_REQUEST_TIMEOUT;
        return request;
    }

    private static bool IsFailed(WebRequest request) =>
        request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError || request.ResponseCode >= 400;

    private static bool TryParseObject(string body, out JObject reply)
    {
        reply = null!;
        try
        {
            using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject parsed || reader.Read())
                return false;
            reply = parsed;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string TextOf(JToken token) => token.Type switch
    {
        JTokenType.Null => "",
        JTokenType.String => (string)token!,
        _ => token.ToString(Formatting.None),
    };
}
