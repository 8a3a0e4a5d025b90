/*
 * Checks signing in with a wallet, paying tokens in for gems and withdrawing gems as tokens,
 * against a fake chain. A started player calls the functions while the test acts as the wallet's
 * owner, signing messages and sending transfers to the same chain the server uses. A deposit runs
 * through connecting, opening, paying, processing and finalising; a withdrawal through requesting
 * and finalising. Finalising settles the outcome and may be repeated, so several tests call it
 * twice and then compare codes, balances and the pending record.
 */
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Cloud;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>
/// xUnit builds a new instance for each test case, so chain, keys and player are not shared between
/// cases and the list of sent transfers starts out empty.
/// </summary>
public sealed class WalletFunctionTests : IAsyncLifetime
{
    private readonly FakeChain _chain = new();
    private readonly EthECKey _treasury = EthECKey.GenerateKey();
    private readonly EthECKey _wallet = EthECKey.GenerateKey();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before it runs the test body.
    /// </summary>
    private GamePlayer _player = null!;

    /// <summary>
    /// GetPublicAddress returns the mixed-case checksum form, while the shared paths read below
    /// hold the address in lower case.
    /// </summary>
    private string WalletAddress => _wallet.GetPublicAddress().ToLowerInvariant();

    private string TreasuryAddress => _treasury.GetPublicAddress().ToLowerInvariant();

    /// <summary>
    /// These limits set the numbers used below: 10 gems make a token, a deposit may be up to 100
    /// tokens, and a withdrawal 10 to 500 gems in whole tokens.
    /// </summary>
    public async Task InitializeAsync()
    {
        var options = new WalletOptions
        {
            RpcUrl = "http://127.0.0.1:1/unused",
            TokenContract = FakeChain.Token,
            TreasuryKey = _treasury.GetPrivateKey(),
            GemsPerToken = 10,
            MaxDeposit = 100,
            MinWithdraw = 10,
            MaxWithdraw = 500,
        };
        // The server is given the fake chain's own connection, so the address in the options is
        // not contacted.
        _player = await GamePlayer.StartAsync(services: s => s.AddSingleton(new WalletChain(options, _chain.ForServer)));
    }

    /// <summary>
    /// xUnit's interface wants a Task where the player's disposal gives a ValueTask, hence the
    /// conversion.
    /// </summary>
    public Task DisposeAsync() => _player.DisposeAsync().AsTask();

    /// <summary>
    /// Apart from Genuine, each case disturbs one step between asking for the message and handing
    /// in its signature.
    /// </summary>
    public enum SignCase
    {
        Genuine,
        ForgedByAnotherKey,
        ReplayedNonce,
        ExpiredNonce,
        OtherAddressSigned,
        SignedAfterAnotherMessageWasAsked,
        AskedSignedInHandedInSignedOut,
    }

    /// <summary>
    /// A refusal comes back as an empty token in a normal reply, not as an exception, so the
    /// token's length tells accepted from refused.
    /// </summary>
    [Theory]
    [InlineData(SignCase.Genuine, true)]
    [InlineData(SignCase.ForgedByAnotherKey, false)]
    [InlineData(SignCase.ReplayedNonce, false)]
    [InlineData(SignCase.ExpiredNonce, false)]
    [InlineData(SignCase.OtherAddressSigned, false)]
    [InlineData(SignCase.SignedAfterAnotherMessageWasAsked, true)]
    [InlineData(SignCase.AskedSignedInHandedInSignedOut, false)]
    public async Task A_signed_nonce_earns_a_custom_token_once_and_only_for_its_address(SignCase kind, bool accepted)
    {
        var message = (string)(await _player.CallAsync("getNonceToSign", new { address = WalletAddress }))["message"]!;
        var signer = new EthereumMessageSigner();
        // ForgedByAnotherKey signs the right text with the wrong key; OtherAddressSigned signs
        // with the right key a text naming another address. The remaining cases sign correctly and
        // differ in what happens before or at the hand-in.
        var signature = kind switch
        {
            SignCase.ForgedByAnotherKey => signer.EncodeUTF8AndSign(message, EthECKey.GenerateKey()),
            SignCase.OtherAddressSigned => signer.EncodeUTF8AndSign(message.Replace(WalletAddress, "0x" + new string('1', 40)), _wallet),
            _ => signer.EncodeUTF8AndSign(message, _wallet),
        };
        // This first hand-in uses up the message, so the one below is a replay. It also records
        // the wallet, which is why a record is expected although the replay is refused.
        if (kind == SignCase.ReplayedNonce)
            await _player.CallAsync("verifySignedMessage", new { address = WalletAddress, signature });
        // Puts the clock 301 seconds past the time the message was issued, when it must no longer
        // be accepted.
        if (kind == SignCase.ExpiredNonce)
            _player.SetTime(GamePlayer.SeasonDay1 + 301);
        if (kind == SignCase.SignedAfterAnotherMessageWasAsked)
        {
            // Someone else asking for the address (not signed in) voids nothing of the caller's.
            await SignedOutAsync("getNonceToSign", new { address = WalletAddress });
        }

        // The message was asked for under the player's uid, so a caller without a token must not
        // be able to redeem it.
        var token = kind == SignCase.AskedSignedInHandedInSignedOut
            ? (string)(await SignedOutAsync("verifySignedMessage", new { address = WalletAddress, signature }))["token"]!
            : (string)(await _player.CallAsync("verifySignedMessage", new { address = WalletAddress, signature }))["token"]!;

        Assert.Equal(accepted, token.Length > 0);
        var recorded = _player.ReadShared("user-connected-wallets/" + _player.Uid + "/" + WalletAddress);
        Assert.Equal(accepted || kind == SignCase.ReplayedNonce, recorded is not null);
        // The caller's message is single-use whatever the outcome.
        if (kind != SignCase.AskedSignedInHandedInSignedOut)
            Assert.DoesNotContain(((JObject?)_player.ReadShared(".wallet/nonces/" + WalletAddress))?.Properties() ?? [], p => (string?)p.Value["uid"] == _player.Uid);
        if (accepted)
        {
            // Counted as the connected-wallet list holds it: whole seconds since 0001-01-01.
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(GamePlayer.SeasonDay1).UtcTicks / TimeSpan.TicksPerSecond, (long)recorded!);
            // The token must work for a client with no session and lead to the account derived
            // from the address, not to the player's; the wallet is recorded under both.
            var user = await _player.Cloud.NewClient().Auth.SignInWithCustomTokenAsync(token);
            Assert.Equal(WalletFunctions.WalletUid(WalletAddress), user.Uid);
            Assert.NotNull(_player.ReadShared("user-connected-wallets/" + user.Uid + "/" + WalletAddress));
        }
    }

    [Fact]
    public async Task Someone_not_signed_in_signs_in_with_the_wallet_alone()
    {
        // Asking and handing in are both done signed out here, so the message and the one
        // redeeming it match.
        var message = (string)(await SignedOutAsync("getNonceToSign", new { address = WalletAddress }))["message"]!;
        var signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, _wallet);

        var token = (string)(await SignedOutAsync("verifySignedMessage", new { address = WalletAddress, signature }))["token"]!;

        var user = await _player.Cloud.NewClient().Auth.SignInWithCustomTokenAsync(token);
        Assert.Equal(WalletFunctions.WalletUid(WalletAddress), user.Uid);
        Assert.NotNull(_player.ReadShared("user-connected-wallets/" + user.Uid + "/" + WalletAddress));
        // A presented token that does not hold is refused, never taken for nobody.
        var forged = await _player.Cloud.SendAsync(HttpMethod.Put, "functions/getNonceToSign", JObject.FromObject(new { address = WalletAddress }).ToString(), token: "not-a-token");
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, forged.Status);
    }

    /// <summary>
    /// A signature of the wrong form makes the call throw, whereas a well-formed one by the wrong
    /// key gets an empty token.
    /// </summary>
    [Theory]
    [InlineData("0x1234")]
    [InlineData("0x111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111")]
    [InlineData("0xzz11111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111b")]
    [InlineData("")]
    public async Task A_malformed_signature_is_refused_as_bad_input(string signature)
    {
        // Leaves a message waiting, so the refusal is down to the signature and not to a missing
        // message.
        await _player.CallAsync("getNonceToSign", new { address = WalletAddress });

        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => _player.CallAsync("verifySignedMessage", new { address = WalletAddress, signature }));

        Assert.Equal("INVALID_ARGUMENT", refused.Status);
        Assert.StartsWith("signature must be", refused.Message);
        // Read at the level of the account: no wallet at all may have been recorded.
        Assert.Null(_player.ReadShared("user-connected-wallets/" + _player.Uid));
    }

    [Fact]
    public async Task Wallet_calls_check_the_caller_and_refuse_bad_input()
    {
        // This client has not signed in. The amount is valid, so the refusal concerns the caller.
        var anonymous = _player.Cloud.NewClient();
        var unauthenticated = await Assert.ThrowsAsync<CloudFunctionException>(() => anonymous.Functions.CallAsync("getWalletDepositUUID", JObject.FromObject(new { amount = 5 })));
        Assert.Equal("UNAUTHENTICATED", unauthenticated.Status);
        // A uid in the data must be the caller's own; naming another is refused even with a
        // well-formed hash.
        var otherUid = await Assert.ThrowsAsync<CloudFunctionException>(() => _player.Client.Functions.CallLegacyAsync("finalizeWalletTransaction",
            JObject.FromObject(new { uid = "someone-else", transactionHash = "0x" + new string('a', 64) }).ToString()));
        Assert.Equal("PERMISSION_DENIED", otherUid.Status);
        // The deposits of 0 and 101 lie just outside the limits. The withdrawal of 15 is within 10
        // to 500, but at 10 gems a token it would be one and a half tokens.
        foreach (var (name, data) in new (string, object)[]
                 {
                     ("getNonceToSign", new { address = "0x12" }),
                     ("getWalletDepositUUID", new { amount = 0 }),
                     ("getWalletDepositUUID", new { amount = 101 }),
                     ("processWalletDeposit", new { uuid = "x", transactionHash = "0xzz" }),
                     ("requestWalletWithdraw", new { toAddress = WalletAddress, amount = 15 }),
                     ("requestWalletWithdraw", new { toAddress = "nobody", amount = 10 }),
                 })
        {
            var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => _player.CallAsync(name, data));
            Assert.Equal("INVALID_ARGUMENT", refused.Status);
        }
        Assert.Empty(_chain.Sent);
    }

    /// <summary>
    /// ProcessingCallLost leaves out the call that ties the hash to the deposit; MinedLater keeps
    /// the transfer unmined until finalising has been tried once.
    /// </summary>
    public enum DepositCase
    {
        Processed,
        ProcessingCallLost,
        WrongAmountPaid,
        MinedLater,
    }

    /// <summary>
    /// The final code is 0 for a credited deposit and 2 for a refused one. Five tokens at 10 gems
    /// each make the 50.
    /// </summary>
    [Theory]
    [InlineData(DepositCase.Processed, 0, 50)]
    [InlineData(DepositCase.ProcessingCallLost, 0, 50)]
    [InlineData(DepositCase.WrongAmountPaid, 2, 0)]
    [InlineData(DepositCase.MinedLater, 0, 50)]
    public async Task A_deposit_is_credited_once_when_its_transfer_pays_the_deposit_address(DepositCase kind, int finalCode, int gems)
    {
        // Has to come first, because a transfer counts only if its sender's wallet is connected to
        // the account.
        await ConnectAsync(_player, _wallet);
        _chain.Mint(WalletAddress, 10 * FakeChain.Unit);
        var deposit = await _player.CallAsync("getWalletDepositUUID", new { amount = 5 });
        Assert.Equal(TreasuryAddress, (string)deposit["address"]!);
        // Must be set before paying, as it decides whether the transfer is mined on arrival.
        _chain.AutoMine = kind != DepositCase.MinedLater;
        var paid = kind == DepositCase.WrongAmountPaid ? 4 * FakeChain.Unit : 5 * FakeChain.Unit;
        var hash = await PayAsync(TreasuryAddress, paid);

        // Processing ties the hash to the deposit and leaves a pending record. It does not judge
        // the amount: paying 4 for 5 still gets 0 here and fails at finalising. Where the call is
        // lost, finalising alone has to find the open deposit that the transfer pays.
        if (kind != DepositCase.ProcessingCallLost)
        {
            Assert.Equal(0, await _player.CodeAsync("processWalletDeposit", new { uuid = (string)deposit["uuid"]!, transactionHash = hash }));
            Assert.NotNull(_player.ReadShared("user-pending-wallet-transactions/" + _player.Uid + "/" + hash));
        }
        if (kind == DepositCase.MinedLater)
        {
            // Code 1 means not settled yet, and asking too early must not spoil the later credit.
            Assert.Equal(1, await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash }));
            _chain.Mine();
        }
        var first = await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash });
        // Asking again must repeat the answer without crediting again: 50 gems, not 100.
        var again = await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash });

        Assert.Equal(finalCode, first);
        Assert.Equal(finalCode, again);
        Assert.Equal(gems, _player.Token("gem"));
        Assert.Null(_player.ReadShared("user-pending-wallet-transactions/" + _player.Uid + "/" + hash));
        // Once final, the hash belongs to that deposit: it cannot be handed in again for another.
        var second = await _player.CallAsync("getWalletDepositUUID", new { amount = 5 });
        // The new deposit is for the same amount, so it is the used hash that rules it out, even
        // where the first deposit was refused.
        Assert.NotEqual(0, await _player.CodeAsync("processWalletDeposit", new { uuid = (string)second["uuid"]!, transactionHash = hash }));
        Assert.Equal(gems, _player.Token("gem"));
    }

    [Fact]
    public async Task A_deposit_hash_is_the_callers_own_and_a_processed_deposit_keeps_its_hash()
    {
        await ConnectAsync(_player, _wallet);
        _chain.Mint(WalletAddress, 10 * FakeChain.Unit);
        var deposit = await _player.CallAsync("getWalletDepositUUID", new { amount = 5 });
        var hash = await PayAsync(TreasuryAddress, 5 * FakeChain.Unit);
        var uuid = (string)deposit["uuid"]!;
        Assert.Equal(0, await _player.CodeAsync("processWalletDeposit", new { uuid, transactionHash = hash }));
        // The same pair again is accepted (a retried call); another hash for the same deposit is not.
        Assert.Equal(0, await _player.CodeAsync("processWalletDeposit", new { uuid, transactionHash = hash }));
        // If a second hash could replace the first, the deposit would lose its tie to the transfer
        // that paid it.
        Assert.Equal(WalletFunctions.Failed, await _player.CodeAsync("processWalletDeposit", new { uuid, transactionHash = "0x" + new string('b', 64) }));

        var other = await _player.Cloud.NewClient().Auth.SignInAnonymouslyAsync();
        var stranger = _player.Cloud.NewClient();
        await stranger.Auth.SignInAnonymouslyAsync();
        // To an account that did not hand it in the hash is Unknown, and the attempt must not
        // disturb the owner's claim, which is credited below.
        Assert.Equal(WalletFunctions.Unknown, (int)(await stranger.Functions.CallAsync("finalizeWalletTransaction", JObject.FromObject(new { transactionHash = hash })))["errorCode"]!);
        Assert.NotNull(other);
        Assert.Equal(0, await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash }));
        Assert.Equal(50, _player.Token("gem"));
    }

    /// <summary>
    /// LostBeforeTheNode drops the first send on its way; TreasuryCannotPay leaves the treasury
    /// without tokens, so the transfer is sent but fails.
    /// </summary>
    public enum WithdrawCase
    {
        Sent,
        LostBeforeTheNode,
        TreasuryCannotPay,
    }

    /// <summary>
    /// Seventy of 100 gems become 7 tokens and leave 30. Where the treasury cannot pay, finalising
    /// answers 2 and gives the 70 back.
    /// </summary>
    [Theory]
    [InlineData(WithdrawCase.Sent, 0, 30, 7)]
    [InlineData(WithdrawCase.LostBeforeTheNode, 0, 30, 7)]
    [InlineData(WithdrawCase.TreasuryCannotPay, 2, 100, 0)]
    public async Task A_withdrawal_takes_the_gems_once_and_pays_the_tokens_once(WithdrawCase kind, int finalCode, int gemsAfter, int tokensAfter)
    {
        await _player.WriteAsync(("tokens/gem", 100));
        if (kind != WithdrawCase.TreasuryCannotPay)
            _chain.Mint(TreasuryAddress, 100 * FakeChain.Unit);
        _chain.LoseNextSend = kind == WithdrawCase.LostBeforeTheNode;

        var hash = (string)(await _player.CallAsync("requestWalletWithdraw", new { toAddress = WalletAddress, amount = 70 }))["transactionHash"]!;
        // The gems are taken at the request, before the outcome is known, even in the case that
        // later returns them.
        Assert.Equal(30, _player.Token("gem"));
        Assert.NotNull(_player.ReadShared("user-pending-wallet-transactions/" + _player.Uid + "/" + hash));
        if (kind == WithdrawCase.LostBeforeTheNode)
        {
            // The signed transfer was kept with the debit: finalising sends that same transfer, never a new one.
            Assert.Equal(1, await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash }));
        }
        // The second call guards against settling twice: a failed withdrawal must end at 100 gems,
        // not at 170.
        var first = await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash });
        var again = await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash });

        Assert.Equal(finalCode, first);
        Assert.Equal(finalCode, again);
        Assert.Equal(gemsAfter, _player.Token("gem"));
        Assert.Equal(tokensAfter * FakeChain.Unit, _chain.BalanceOf(WalletAddress));
        Assert.Single(_chain.Sent);
        Assert.Null(_player.ReadShared("user-pending-wallet-transactions/" + _player.Uid + "/" + hash));
    }

    [Fact]
    public async Task A_withdrawal_beyond_the_gems_takes_nothing_and_sends_nothing()
    {
        await _player.WriteAsync(("tokens/gem", 40));
        _chain.Mint(TreasuryAddress, 100 * FakeChain.Unit);

        // An amount of 50 passes the input checks, so it is the balance of 40 that refuses it.
        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => _player.CallAsync("requestWalletWithdraw", new { toAddress = WalletAddress, amount = 50 }));

        Assert.Equal("Not enough gems.", refused.Message);
        Assert.Equal(40, _player.Token("gem"));
        Assert.Empty(_chain.Sent);
        Assert.Null(_player.ReadShared("user-pending-wallet-transactions/" + _player.Uid));
    }

    [Fact]
    public async Task Two_withdrawals_use_successive_treasury_nonces()
    {
        await _player.WriteAsync(("tokens/gem", 100));
        _chain.Mint(TreasuryAddress, 100 * FakeChain.Unit);
        // With nothing mined, the later transfer has to take its nonce while the earlier one is
        // still waiting, which a count of mined transactions alone would get wrong.
        _chain.AutoMine = false;

        // Both calls are started before either is awaited, so they compete for the treasury's next
        // nonce.
        var calls = Enumerable.Range(0, 2).Select(_ => _player.CallAsync("requestWalletWithdraw", new { toAddress = WalletAddress, amount = 20 })).ToArray();
        await Task.WhenAll(calls);
        _chain.Mine();

        Assert.Equal(2, _chain.Sent.Count);
        // Twice 20 gems make 4 tokens; had the transfers shared a nonce, only one of them could
        // have been mined.
        Assert.Equal(4 * FakeChain.Unit, _chain.BalanceOf(WalletAddress));
        Assert.Equal(60, _player.Token("gem"));
    }

    /// <summary>
    /// The first two cases claim a transfer from a wallet connected to someone else, with and
    /// without the processing call; the third claims one that is older than the deposit.
    /// </summary>
    public enum ClaimCase
    {
        ProcessedByAStranger,
        ClaimedByAStrangersFinaliser,
        SentBeforeTheDepositWasOpened,
    }

    [Theory]
    [InlineData(ClaimCase.ProcessedByAStranger)]
    [InlineData(ClaimCase.ClaimedByAStrangersFinaliser)]
    [InlineData(ClaimCase.SentBeforeTheDepositWasOpened)]
    public async Task A_transfer_pays_only_a_deposit_of_an_account_its_wallet_is_connected_to_opened_before_it(ClaimCase kind)
    {
        // The sender's wallet is connected to another account; the caller has a wallet of their own connected.
        var owner = await GamePlayer.SignInAsync(_player.Cloud);
        await ConnectAsync(owner, _wallet);
        await ConnectAsync(_player, EthECKey.GenerateKey());
        _chain.Mint(WalletAddress, 10 * FakeChain.Unit);
        // With the sender's wallet connected to the caller as well, the time of the payment is
        // left as the reason to refuse.
        if (kind == ClaimCase.SentBeforeTheDepositWasOpened)
            await ConnectAsync(_player, _wallet);
        var early = kind == ClaimCase.SentBeforeTheDepositWasOpened ? await PayAsync(TreasuryAddress, 7 * FakeChain.Unit) : null;
        var deposit = await _player.CallAsync("getWalletDepositUUID", new { amount = 7 });
        var hash = early ?? await PayAsync(TreasuryAddress, 7 * FakeChain.Unit);

        if (kind != ClaimCase.ClaimedByAStrangersFinaliser)
        {
            var bound = await _player.CodeAsync("processWalletDeposit", new { uuid = (string)deposit["uuid"]!, transactionHash = hash });
            // Processing refuses a transfer from a stranger's wallet with Failed, but accepts one
            // sent too early; that is left to finalising.
            Assert.Equal(kind == ClaimCase.ProcessedByAStranger ? WalletFunctions.Failed : 0, bound);
        }
        // Without the processing call, finalising looks for a deposit itself and must not match
        // the caller's merely because the amount is equal.
        Assert.NotEqual(0, await _player.CodeAsync("finalizeWalletTransaction", new { transactionHash = hash }));

        Assert.Equal(0, _player.Token("gem"));
        // The owner's own deposit of the same transfer is still theirs to claim when it was not tied up.
        if (kind != ClaimCase.SentBeforeTheDepositWasOpened)
        {
            // Left out for the early transfer, whose hash is already tied to the caller's deposit.
            var own = await owner.CallAsync("getWalletDepositUUID", new { amount = 7 });
            Assert.Equal(0, await owner.CodeAsync("processWalletDeposit", new { uuid = (string)own["uuid"]!, transactionHash = hash }));
        }
    }

    // The legacy call as a game not signed in yet sends it: no token at all.
    private async Task<JToken> SignedOutAsync(string name, object data)
    {
        // A bare request returns a refusal as a status instead of throwing, so the status is
        // asserted before the reply is used.
        var reply = await _player.Cloud.SendAsync(HttpMethod.Put, "functions/" + name, JObject.FromObject(data).ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        return reply.Json!;
    }

    /// <summary>
    /// Takes a wallet through asking, signing and handing in, which records it for the player.
    /// Since a refusal is an empty token, the assertion stops a test from going on without the
    /// connection it relies on.
    /// </summary>
    private async Task ConnectAsync(GamePlayer player, EthECKey wallet)
    {
        var address = wallet.GetPublicAddress().ToLowerInvariant();
        var message = (string)(await player.CallAsync("getNonceToSign", new { address }))["message"]!;
        var token = (string)(await player.CallAsync("verifySignedMessage", new { address, signature = new EthereumMessageSigner().EncodeUTF8AndSign(message, wallet) }))["token"]!;
        Assert.NotEmpty(token);
    }

    /// <summary>
    /// Pays from _wallet, whichever account the test is about, and returns the transaction hash.
    /// The transaction itself goes to the token contract; receiver and amount travel in its call
    /// data.
    /// </summary>
    private async Task<string> PayAsync(string to, BigInteger amount)
    {
        var rpc = _chain.ForWallet;
        // The "pending" count includes transactions not mined yet, so a further payment gets the
        // next free nonce.
        var nonce = Platform.Wallet.Shared.ChainJson.ParseHex((string?)await rpc.SendAsync("eth_getTransactionCount", new JArray(WalletAddress, "pending")));
        var raw = Platform.Wallet.StandInWallet.SignTransaction(_wallet, FakeChain.ChainId, FakeChain.Token, 0, nonce, 1, 60000,
            Platform.Wallet.Shared.ChainJson.TransferData(to, amount));
        return (string)(await rpc.SendAsync("eth_sendRawTransaction", new JArray(raw)))!;
    }
}
