/*
 * Checks that LocalCloud turns down claims a client could make without the right to them, on a
 * chain with real receipts. No wallet or bridge is built: the tests call the cloud functions
 * themselves, either through the account implementation or with a plain HTTP request, so the
 * checks under test are the server's own. The fixture's third account pays the treasury in the
 * deposit cases, and the gem count read from the server before and after shows whether anything
 * was credited.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Tests.Account.Wallet;

/// <summary>What the server refuses on a real chain, asked over HTTP as any caller could: a deposit paid by someone else's
/// transfer, and a signature that is not one.</summary>
public sealed class DepositClaimChainTests : CloudAccountTest, IClassFixture<LocalChain>
{
    private readonly LocalChain _chain;

    public DepositClaimChainTests(LocalChain chain) : base(settings: new Dictionary<string, string?>
    {
        ["LocalCloud:Wallet:RpcUrl"] = chain.RpcUrl,
        ["LocalCloud:Wallet:TokenContract"] = chain.Token,
        ["LocalCloud:Wallet:TreasuryKey"] = chain.Treasury.Key,
        ["LocalCloud:Wallet:ChainId"] = LocalChain.ChainId.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }) => _chain = chain;

    /// <summary>
    /// Both orders are tried because they are different claims: with true the transfer is already
    /// mined when the deposit is opened, with false it comes after. The amount is 7 in both the
    /// request and the transfer, so the amount alone gives no ground for refusal.
    /// </summary>
    [ChainTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transfer_from_a_wallet_never_connected_to_the_player_credits_none_of_their_gems(bool sentBeforeTheDeposit)
    {
        var uid = SignInAnonymously();
        var gems = Gems(uid);
        string? hash = sentBeforeTheDeposit ? StrangerPays(7) : null;
        var deposit = Call<GetWalletDepositUUIDRequest, GetWalletDepositUUIDResponse>("getWalletDepositUUID",
            new GetWalletDepositUUIDRequest { uid = uid, amount = 7 });
        // Paid after the deposit was opened: a front-run of a hash seen on the chain.
        hash ??= StrangerPays(7);

        // Both routes to a credit are tried with the same hash, since refusing it in one would not
        // help if the other accepted it.
        var bound = Call<ProcessWalletDepositRequest, ProcessWalletDepositResponse>("processWalletDeposit",
            new ProcessWalletDepositRequest { uid = uid, uuid = deposit.uuid, transactionHash = hash });
        var final = Call<FinalizeWalletTransactionRequest, FinalizeWalletTransactionResponse>("finalizeWalletTransaction",
            new FinalizeWalletTransactionRequest { uid = uid, transactionHash = hash });

        Assert.NotEqual(0, bound.errorCode);
        Assert.NotEqual(0, final.errorCode);
        Assert.Equal(gems, Gems(uid));
        // A refused hash must leave no pending record either, or a later finalising pass could
        // take it up again.
        Assert.Null(ServerRead("user-pending-wallet-transactions/" + uid + "/" + hash));
    }

    [ChainFact]
    public void A_signature_that_is_not_one_is_refused_as_bad_input()
    {
        SignInAnonymously();
        var token = Complete(Account.CurrentIdTokenAsync())!;
        // Asks for a nonce first, so that the refusals below come from the form of the signature
        // and not from a missing nonce.
        Call<AccountManagerImpl.GetNonceToSignRequest, AccountManagerImpl.GetNonceToSignResponse>("getNonceToSign",
            new AccountManagerImpl.GetNonceToSignRequest { address = _chain.Player.Address });
        using var http = new HttpClient();
        // The first case has the usual length of 65 bytes but every byte is 0x11, the second is
        // valid hex of only 2 bytes, and the third is not hex at all.
        foreach (var signature in new[] { "0x" + string.Concat(Enumerable.Repeat("11", 65)), "0x1234", "not a signature" })
        {
            // Sent as a raw request so that the status code and the error message can be read as
            // the server wrote them.
            using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Server.BaseAddress, "functions/verifySignedMessage"))
            {
                Content = new StringContent(new JObject { ["address"] = _chain.Player.Address, ["signature"] = signature }.ToString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var reply = Complete(http.SendAsync(request));
            var body = JObject.Parse(Complete(reply.Content.ReadAsStringAsync()));

            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
            Assert.StartsWith("signature must be", (string?)body["error"]?["message"]);
        }
    }

    /// <summary>
    /// Each call moves tokens out of the stranger's 50, and MineAsync throws when a transfer fails;
    /// the two cases together use 14.
    /// </summary>
    private string StrangerPays(int tokens) => (string)Complete(LocalChain.MineAsync(_chain.Rpc, _chain.Stranger.Address, _chain.Token,
        ChainJson.TransferData(_chain.Treasury.Address, tokens * LocalChain.Unit)))["transactionHash"]!;

    /// <summary>
    /// A player with no gem entry yet counts as 0, so the comparison before and after also works
    /// for a new account.
    /// </summary>
    private int Gems(string uid) => (int?)ServerRead("users-data/" + uid + "/tokens/gem") ?? 0;

    private U Call<T, U>(string name, T request) where U : class =>
        Complete(AccountManager.GetImpl()!.CallCloudFunction_Old<T, U>(name, request, (JsonSerializerSettings?)null))!;
}
