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

    /// <summary>Asks for the wallet address; the callback gets the outcome and the reply body once.</summary>
    public IEnumerator RequestingAddress(string token, Action<bool, string>? callbackDone) => Get(GET_WALLET_API, token, callbackDone);

    /// <summary>Asks for the wallet's balance; the callback gets the outcome and the reply body once.</summary>
    public IEnumerator BalanceRequest(string token, Action<bool, string>? callbackDone) => Get(WALLET_BALANCE_API, token, callbackDone);

    private static IEnumerator Get(string api, string token, Action<bool, string>? callbackDone)
    {
        var reported = false;
        using var request = Request.Get(api, null, Timeout);
        request.SetRequestHeader("Content-Type", "application/json");
        // The token goes as it was passed: the service reads the whole header value.
        request.SetRequestHeader("Authorization", token ?? "");
        try
        {
            yield return request.SendWebRequest();
            reported = true;
            var success = !Utils.IsFailed(request) && request.ResponseCode == 200;
            callbackDone?.Invoke(success, success ? request.Text : request.Error ?? request.Text);
        }
        finally
        {
            // Stopped before the answer: the caller still hears once that nothing came.
            if (!reported)
                callbackDone?.Invoke(false, "");
        }
    }
}
