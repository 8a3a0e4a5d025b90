using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.Account;

// The provider steps of the base back-end: the social network's login and friends query, the wallet step's cached path,
// and a failing step for every provider this back-end cannot sign in with.
public partial class AccountManagerImpl
{
    private ISocialNetworkSdk? socialNetwork;

    /// <summary>The social network's SDK; our LocalCloud-backed stand-in unless one is set.</summary>
    public ISocialNetworkSdk SocialNetwork
    {
        get => socialNetwork ??= new SocialNetworkSdk(ProviderStandIns.Options());
        set => socialNetwork = value;
    }

    /// <summary>Signs out of the provider of the state being left.</summary>
    public virtual void Logout(AccountManager.SignInState signInState)
    {
        if (signInState == AccountManager.SignInState.FACEBOOK)
            SocialNetwork.LogOut();
        // The next wallet sign-in opens a new session with the wallet.
        Web3Manager.Instance?.Clear();
    }

    /// <summary>The social network's login: a valid token the SDK already holds, else a login with the read permissions.</summary>
    public virtual IEnumerator LoginFacebook()
    {
        processResult = AccountManager.ProcessResult.UNKNOWN;
        facebookUserId = "";
        string? accessToken = null;
        var permissions = new List<string> { "public_profile", "email" };
        if (accountManager?.allowFriends ?? false)
            permissions.Add("user_friends");
        var sdk = SocialNetwork;
        if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { TokenString.Length: > 0, UserId.Length: > 0 } current)
        {
            accessToken = current.TokenString;
            facebookUserId = current.UserId;
            processResult = AccountManager.ProcessResult.SUCCESS;
        }
        else
        {
            sdk.LogInWithReadPermissions(permissions, _ =>
            {
                var token = sdk.CurrentAccessToken;
                accessToken = token?.TokenString;
                facebookUserId = token?.UserId ?? "";
                processResult = sdk.IsLoggedIn ? AccountManager.ProcessResult.SUCCESS : AccountManager.ProcessResult.FAILURE;
            });
        }
        while (processResult == AccountManager.ProcessResult.UNKNOWN)
            yield return null;
        KeepCredential(accessToken, facebookUserId, t => CloudCredential.ForProvider(ProviderIds.Facebook, ("access_token", t)), accountManager is { } service ? service.SetFacebookCredential : null);
    }

    public virtual IEnumerator LoginGoogle(bool silent) => Fail();

    public virtual IEnumerator LoginGooglePlay() => Fail();

    public virtual IEnumerator LoginApple(bool silent) => Fail();

    /// <summary>The wallet step: connect, sign the server's message, and take the custom token for the address; a silent
    /// sign-in with the remembered address hands on "CACHE" without asking anyone. The session never stays open afterwards.</summary>
    public virtual IEnumerator LoginWalletConnect(bool silent)
    {
        processResult = AccountManager.ProcessResult.UNKNOWN;
        token = "";
        var web3 = Web3Manager.Instance;
        bool connected = false;
        if (web3 is not null)
            yield return web3.Connect(ok => connected = ok);
        if (web3 is null || !connected)
        {
            yield return EndWalletStep(web3, null);
            yield break;
        }
        processResult = AccountManager.ProcessResult.SUCCESS;
        var address = web3.GetWalletAddress();
        if (address.Length == 0)
        {
            yield return EndWalletStep(web3, null);
            yield break;
        }
        if (silent && address == LoadWalletConnectCache())
        {
            token = "CACHE";
            yield return EndWalletStep(web3, address);
            yield break;
        }
        ClearWalletConnectCache();
        string? verifiedToken = null;
        yield return SignInWithWallet(web3, address, t => verifiedToken = t);
        if (string.IsNullOrEmpty(verifiedToken))
        {
            yield return EndWalletStep(web3, null);
            yield break;
        }
        SaveWalletConnectCache(address);
        yield return web3.Disconnect();
        token = verifiedToken;
        processResult = AccountManager.ProcessResult.SUCCESS;
        loginId = address;
    }

    /// <summary>Asks the server for a message, has the wallet sign it and hands the verification's custom token (null on any failure).</summary>
    /// <remarks>The server records the address as a connected wallet of the caller once the signature holds.</remarks>
    internal IEnumerator SignInWithWallet(Web3Manager web3, string address, Action<string?> onToken)
    {
        GetNonceToSignResponse? nonce = null;
        yield return CallCloudFunction_Old<GetNonceToSignRequest, GetNonceToSignResponse>("getNonceToSign", new GetNonceToSignRequest { address = address }, r => nonce = r);
        if (nonce is null || string.IsNullOrEmpty(nonce.message))
        {
            onToken(null);
            yield break;
        }
        string? signed = null;
        yield return web3.Sign(address, nonce.message, s => signed = s);
        if (string.IsNullOrEmpty(signed))
        {
            onToken(null);
            yield break;
        }
        VerifySignedMessageResponse? verified = null;
        yield return CallCloudFunction_Old<VerifySignedMessageRequest, VerifySignedMessageResponse>("verifySignedMessage",
            new VerifySignedMessageRequest { address = address, signature = signed }, r => verified = r);
        onToken(string.IsNullOrEmpty(verified?.token) ? null : verified.token);
    }

    private IEnumerator EndWalletStep(Web3Manager? web3, string? address)
    {
        if (address is null)
        {
            loginId = null;
            processResult = AccountManager.ProcessResult.FAILURE;
        }
        else
        {
            loginId = address;
        }
        if (web3 is not null)
            yield return web3.Disconnect();
    }

    public sealed class GetNonceToSignRequest
    {
        public string address = "";
    }

    public sealed class GetNonceToSignResponse
    {
        public string message = "";
    }

    public sealed class VerifySignedMessageRequest
    {
        public string address = "";
        public string signature = "";
    }

    public sealed class VerifySignedMessageResponse
    {
        public string token = "";
    }

    /// <summary>Refills the social-network friend ids (first page only, at most 50) and reports SUCCESS or FAILURE.</summary>
    public IEnumerator GetFacebookFriends(Action<AccountManager.ProcessResult> callback)
    {
        int result = (int)AccountManager.ProcessResult.UNKNOWN;
        facebookFriendIds.Clear();
        SocialNetwork.Api("/me/friends?fields=id&limit=" + FACEBOOK_FRIEND_LIMIT.ToString(CultureInfo.InvariantCulture), HttpMethod.Get, reply =>
        {
            var ids = reply is null || reply.Error.Length > 0 ? null : ReadFriendIds(reply.RawResult);
            if (ids is not null)
                facebookFriendIds.AddRange(ids);
            Volatile.Write(ref result, (int)(ids is null ? AccountManager.ProcessResult.FAILURE : AccountManager.ProcessResult.SUCCESS));
        });
        while (Volatile.Read(ref result) == (int)AccountManager.ProcessResult.UNKNOWN)
            yield return null;
        callback((AccountManager.ProcessResult)result);
    }

    /// <summary>Forgets the credential and custom token kept from the last provider step.</summary>
    public void ClearCredential()
    {
        credential = null;
        token = "";
    }

    /// <summary>Ends a step: with a provider token, its credential and the login id are kept and the service hears the token; without one, neither is kept.</summary>
    protected void KeepCredential(string? providerToken, string? userId, Func<string, CloudCredential> credentialOf, Action<string>? tellService)
    {
        if (string.IsNullOrEmpty(providerToken))
        {
            credential = null;
            loginId = null;
            return;
        }
        credential = credentialOf(providerToken);
        loginId = userId;
        tellService?.Invoke(providerToken);
    }

    /// <summary>Ends a step that this back-end cannot take: FAILURE, no credential, after one frame.</summary>
    protected IEnumerator Fail()
    {
        credential = null;
        loginId = null;
        processResult = AccountManager.ProcessResult.FAILURE;
        yield return null;
    }

    /// <summary>The "id" of each entry of the reply's "data" list, in order; null when the reply does not read so.</summary>
    private static List<string>? ReadFriendIds(string raw)
    {
        try
        {
            if (JToken.Parse(raw) is not JObject { } reply || reply["data"] is not JArray data)
                return null;
            var ids = new List<string>();
            foreach (var entry in data)
            {
                if (entry is not JObject { } friend || friend["id"] is not JValue { Type: JTokenType.String } id)
                    return null;
                ids.Add((string)id!);
            }
            return ids;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }
}
