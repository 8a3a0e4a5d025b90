using System.Collections;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Account;

/// <summary>The identity service's two wallet queries: the wallet address and the balance of the signed-in account.</summary>
public sealed class Wallet
{
    public const string GET_WALLET_API = "backend/v2/crypto/wallet";
    public const string WALLET_BALANCE_API = "backend/v2/crypto/wallet/balance";
    private const int Timeout = 5;

    private static Wallet? _instance;

    public static Wallet Instance => _instance ??= new Wallet();

    /// <summary>Asks for the wallet address of the token's account. The reply is not read and the callback is never called:
    /// nothing in the game uses the answer yet.</summary>
    public IEnumerator RequestingAddress(string token, Action<bool, string>? callbackDone) => Get(GET_WALLET_API, token);

    /// <summary>Asks for the balance of the token's account wallet; as <see cref="RequestingAddress"/>, the reply is not read and
    /// the callback is never called.</summary>
    public IEnumerator BalanceRequest(string token, Action<bool, string>? callbackDone) => Get(WALLET_BALANCE_API, token);

    private static IEnumerator Get(string api, string token)
    {
        using var request = Request.Get(api, null, Timeout);
        request.SetRequestHeader("Content-Type", "application/json");
        // The token goes as it was passed: the service reads the whole header value.
        request.SetRequestHeader("Authorization", token ?? "");
        yield return request.SendWebRequest();
    }
}
