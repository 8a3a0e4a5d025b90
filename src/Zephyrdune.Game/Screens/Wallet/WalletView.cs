/*
 * Shows the wallet screen: it lists the account's cached wallet addresses, reads the token balance
 * of the first one from the chain, and opens the deposit and withdrawal views with limits worked
 * out from what the player holds. OnLoaded builds the chain description and the rows, then starts
 * CheckWallet, which connects to the wallet app, compares addresses and reads the balance.
 * OnAddClicked takes a similar path for a new wallet and registers it with the account.
 * ReadBalance stores its result in walletBalance and walletBalanceText, so the limit
 * OnDepositClicked works out is only as fresh as the last successful read.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>One connected wallet: its address and its token balance.</summary>
public sealed class WalletDisplay : Behaviour
{
    public const string LoadingKey = "WALLET_LOADING";

    public Label? addressText;
    public Label? tokenText;

    /// <summary>
    /// Call this before SetTokenText: it puts the loading text in the token label, which stays
    /// there until a balance replaces it.
    /// </summary>
    public void Init(string address)
    {
        if (addressText is not null)
            addressText.Text = address;
        SetTokenText(GameTexts.Get(LoadingKey));
    }

    public void SetTokenText(string text)
    {
        if (tokenText is not null)
            tokenText.Text = text;
    }

    public void Destroy() => Destroy(SceneObject);
}

/// <summary>The wallet screen: the account's connected wallet with its token balance, adding a wallet, and the ways to the
/// deposit and withdrawal views. It says plainly when no chain is set up or reachable.</summary>
public sealed class WalletView : UIView
{
    public const string TemplatePath = "UI/Views/WalletView";

    public Transform? walletRoot;
    public Func<WalletDisplay>? walletDisplayPrefab;
    public string contractAddress = "";
    public string chainName = "";
    public string rpcUrl = "";
    /// <summary>Hex, as the wallet's chain requests take it (1337 is 0x539).</summary>
    public string chainId = "";
    public string currencyName = "";
    public string currencySymbol = "";
    public int currencyDecimals = 18;
    public string blockExplorerUrl = "";
    public string tokenSymbol = "";
    /// <summary>Deposit limits in whole tokens.</summary>
    public int minDeposit;
    public int maxDeposit;
    /// <summary>Withdrawal limits in gems.</summary>
    public int minWithdraw;
    public int maxWithdraw;
    public ChainData chainData = new();
    /// <summary>
    /// Held in the token's smallest units, so it has to be divided by the chain's unit before it is
    /// compared with the whole-token deposit limits.
    /// </summary>
    public BigInteger walletBalance = BigInteger.Zero;
    /// <summary>
    /// Empty until the first successful read; OnAddClicked relies on that to tell whether there is
    /// a balance to show.
    /// </summary>
    public string walletBalanceText = "";
    /// <summary>
    /// Rows follow the order of the account's list, so the first row belongs to the address whose
    /// balance CheckWallet reads.
    /// </summary>
    public List<WalletDisplay> walletDisplays = new();
    public SceneObject? importButton;
    public SceneObject? walletButtonGroup;
    public Label? statusText;

    /// <summary>A chain and a token to read: without them the screen only says how to set a chain up.</summary>
    public bool IsChainSetUp => contractAddress.Length > 0 && rpcUrl.Length > 0;

    /// <summary>The chain node for a URL; tests put an in-memory node here.</summary>
    public static Func<string, IChainRpc> ChainFor { get; set; } = url => new HttpChainRpc(new Uri(url));

    private static AccountManager? Account => AccountManager.Instance;

    private static Web3Manager? Web3 => Web3Manager.Instance;

    /// <summary>
    /// Null when there is no Web3 manager or it has no connection object; RequireBridge turns that
    /// into an exception for code that cannot go on without it.
    /// </summary>
    private static WalletBridge? Bridge => Web3?.WalletConnect;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (Web3 is { } web3)
            web3.OnRequestWalletConnect += OnRequestWalletConnect;
        // The order matters: ReadBalance takes its URL from chainData, and CheckWallet writes the
        // balance into the first row, so both must exist before the check starts.
        chainData = BuildChainData();
        PopulateWalletDisplays();
        EventManager.Instance?.AddListener(EventNames.WalletDepositSuccess, OnWalletDepositSuccess);
        SetStatus(IsChainSetUp ? "" : "WALLET_NO_CHAIN_SET_UP");
        _ = CheckWallet(true);
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        EventManager.Instance?.RemoveListener(EventNames.WalletDepositSuccess, OnWalletDepositSuccess);
        if (Web3 is { } web3)
            web3.OnRequestWalletConnect -= OnRequestWalletConnect;
        // Unloading does not wait for the disconnect. The next OnLoaded connects again if a wallet
        // is cached.
        _ = Bridge?.DisconnectAsync();
    }

    public void OnRequestWalletConnect(WalletSession session) => Web3?.OpenDeepLink();

    /// <summary>
    /// A deposit changes the balance, not the connected wallet, so the balance is read again
    /// without a new connection.
    /// </summary>
    public void OnWalletDepositSuccess(EventMessage? message) => _ = CheckWallet(false);

    public void PopulateWalletDisplays()
    {
        // Rebuilding throws away any balance text, because new rows start with the loading text. A
        // caller that already has a balance must set it again afterwards, as OnAddClicked does.
        ClearWalletDisplays();
        foreach (var address in Account?.GetCachedWalletList() ?? [])
            CreateWalletDisplay(address);
        // Without a chain there is nothing a connected wallet could do: the button is not offered, the status says why.
        importButton?.SetActive(walletDisplays.Count == 0 && IsChainSetUp);
        walletButtonGroup?.SetActive(walletDisplays.Count > 0);
    }

    /// <summary>The chain as the wallet's add-chain request describes it (EIP-3085), from the screen's chain fields.</summary>
    public ChainData BuildChainData() => new()
    {
        chainId = chainId,
        chainName = chainName,
        nativeCurrency = new ChainData.NativeCurrency { name = currencyName, symbol = currencySymbol, decimals = currencyDecimals },
        rpcUrls = [rpcUrl],
        // The description's explorer URLs must be URLs: an empty one is left out rather than sent.
        blockExplorerUrls = blockExplorerUrl.Length > 0 ? [blockExplorerUrl] : [],
    };

    public void ClearWalletDisplays()
    {
        foreach (var display in walletDisplays)
            display.Destroy();
        walletDisplays.Clear();
    }

    public void CreateWalletDisplay(string address)
    {
        // Without a prefab walletDisplays stays empty even when the account lists wallets, and
        // PopulateWalletDisplays picks its buttons by that count.
        if (walletDisplayPrefab is null)
            return;
        var display = walletDisplayPrefab();
        // The row is placed before it is added to the list, so the count is still its own index:
        // the first sits at 0, the second at -200, the third at -400.
        display.Transform.SetParent(walletRoot ?? Transform, false);
        ((RectTransform)display.Transform).AnchoredPosition = new System.Numerics.Vector2(0, -walletDisplays.Count * 200f);
        display.Init(address);
        walletDisplays.Add(display);
    }

    /// <summary>Checks that the wallet app still holds the stored address, then reads and publishes the balance.</summary>
    public async Task CheckWallet(bool connect)
    {
        if (Account is not { } account || account.GetCachedWalletList() is not { Count: > 0 } list)
            return;
        var address = list[0];
        Loading(true);
        // A missing Web3 manager counts as a wallet app that is not installed. The rows are then
        // rebuilt from whatever the account still lists after the clearing.
        if (connect && !(Web3?.CheckWalletInstalled(false) ?? false))
        {
            await ClearWalletsLogged(account);
            Loading(false);
            PopulateWalletDisplays();
            return;
        }
        // Set only when the wallet app answers with no address or a different one. A failed
        // connection or balance read leaves it false, so a network fault does not cost the player
        // the stored wallet.
        var dropWallets = false;
        try
        {
            if (connect)
            {
                var session = await RequireBridge().ConnectAsync();
                var first = session.Accounts.Count > 0 ? session.Accounts[0].ToLowerInvariant() : "";
                if (first.Length == 0)
                {
                    dropWallets = true;
                    throw new IOException("No wallet address");
                }
                // Only the session's address is lower-cased, so the match needs the cached one in
                // lower case, the form in which OnAddClicked passes it to AddWallet.
                if (first != address)
                {
                    dropWallets = true;
                    throw new IOException("Wrong wallet address");
                }
            }
            await ReadBalance(address);
            EventManager.Instance?.Invoke(EventNames.WalletBalanceUpdate, walletBalanceText);
            walletDisplays.FirstOrDefault()?.SetTokenText(walletBalanceText);
            SetStatus("");
            Loading(false);
            return;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            if (ex is JsonRpcException { Code: JsonRpcException.Unreachable })
                SetStatus("WALLET_NO_CHAIN");
            // The disconnect has its own try so that its failure cannot skip the clearing of the
            // wallets or leave the loading screen up.
            try
            {
                if (Bridge is { } bridge)
                    await bridge.DisconnectAsync();
            }
            catch (Exception disconnect)
            {
                Logger.Error(disconnect.Message);
            }
            if (dropWallets)
                await ClearWalletsLogged(account);
        }
        Loading(false);
        PopulateWalletDisplays();
    }

    /// <summary>Connects the wallet app and, when the account does not list its address yet, proves it to the server.</summary>
    public async void OnAddClicked()
    {
        // The method is async void, so no caller can catch what it throws; each await below
        // therefore sits inside a try.
        if (Web3 is not { } web3 || !web3.CheckWalletInstalled(true) || Account is not { } account)
            return;
        Loading(true);
        try
        {
            var session = await RequireBridge().ConnectAsync();
            var address = session.Accounts.Count > 0 ? session.Accounts[0].ToLowerInvariant() : throw new IOException("No wallet address");
            // Only an unreachable chain is tolerated here. Another failure goes to the outer
            // catch, and the wallet is not added.
            try
            {
                await ReadBalance(address);
            }
            catch (JsonRpcException ex) when (ex.Code == JsonRpcException.Unreachable)
            {
                // The wallet is still added; the balance shows once the chain answers.
                Logger.Error(ex.Message);
                SetStatus("WALLET_NO_CHAIN");
            }
            if (!account.HasCachedWalletAddress(address))
                await account.AddWallet(address);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
        // If the account still has no wallet, the new session is closed, so the screen does not
        // keep a connection that belongs to no listed wallet.
        if (!account.HasCachedWallet())
        {
            try
            {
                await RequireBridge().DisconnectAsync();
            }
            catch (Exception ex)
            {
                Logger.Error(ex.Message);
            }
        }
        PopulateWalletDisplays();
        if (account.HasCachedWallet() && walletBalanceText.Length > 0)
            walletDisplays.FirstOrDefault()?.SetTokenText(walletBalanceText);
        Loading(false);
    }

    public void OnDepositClicked()
    {
        if (!CanTransfer(out var address))
            return;
        // Division drops the fraction, so a balance of 2.5 tokens counts as 2. The cap at
        // int.MaxValue keeps the cast from overflowing on a huge balance.
        var whole = (int)BigInteger.Min(BigInteger.Divide(walletBalance, ChainJson.Unit(chainData.nativeCurrency.decimals)), int.MaxValue);
        if (whole < minDeposit)
        {
            SetStatus("WALLET_BALANCE_TOO_LOW");
            return;
        }
        // With a limit of 100 and 37 whole tokens, Init gets 37 as the maximum, while limitAmount
        // below still carries the configured 100.
        var max = Math.Min(maxDeposit, whole);
        // Copied to locals so the callback uses the values from the moment of the click, even if a
        // balance read replaces the fields before it runs.
        var balanceText = walletBalanceText;
        var chain = chainData;
        UIManager.Instance?.PushView(WalletDepositView.TemplatePath, UILayer.FOREGROUND, view =>
        {
            if (view is WalletDepositView deposit)
            {
                deposit.Init(address, contractAddress, chain, minDeposit, max);
                deposit.limitAmount = maxDeposit;
                deposit.tokenSymbol = tokenSymbol;
                deposit.SetAmountText(balanceText);
            }
        });
    }

    public void OnWithdrawClicked()
    {
        if (!CanTransfer(out var address))
            return;
        // A missing application or a negative count is treated as 0 gems. The withdrawal limit
        // rests on this count and not on walletBalance.
        var gems = Math.Max(0, GameApplication.Instance?.GetGem() ?? 0);
        if (gems < minWithdraw)
        {
            SetStatus("WALLET_GEMS_TOO_LOW");
            return;
        }
        var max = Math.Min(maxWithdraw, gems);
        var chain = chainData;
        UIManager.Instance?.PushView(WalletWithdrawView.TemplatePath, UILayer.FOREGROUND, view =>
        {
            if (view is WalletWithdrawView withdraw)
            {
                withdraw.Init(address, chain, minWithdraw, max);
                withdraw.limitAmount = maxWithdraw;
                withdraw.SetAmountText(gems.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        });
    }

    /// <summary>
    /// A transfer needs the wallet app, an active session and a cached wallet. The address is the
    /// first cached one, and stays empty when the result is false.
    /// </summary>
    private bool CanTransfer(out string address)
    {
        address = "";
        if (Web3 is not { } web3 || !web3.CheckWalletInstalled(true) || Bridge?.ActiveSession is null)
            return false;
        if (Account?.GetCachedWalletList() is not { Count: > 0 } list)
            return false;
        address = list[0];
        return true;
    }

    /// <summary>
    /// A chain that is not set up throws the same Unreachable code as one that does not answer, so
    /// callers handle both in one place. If the read throws, the previous balance and text stay.
    /// </summary>
    private async Task ReadBalance(string address)
    {
        if (!IsChainSetUp)
            throw new JsonRpcException(JsonRpcException.Unreachable, "No chain is set up.");
        walletBalance = await ChainJson.BalanceOfAsync(ChainFor(chainData.rpcUrls[0]), contractAddress, address);
        walletBalanceText = WalletTransfers.BalanceText(walletBalance, chainData.nativeCurrency.decimals, tokenSymbol);
    }

    /// <summary>
    /// Logs a failure instead of passing it on, so CheckWallet still reaches the lines that hide
    /// the loading screen and rebuild the rows.
    /// </summary>
    private static async Task ClearWalletsLogged(AccountManager account)
    {
        try
        {
            await account.ClearWallets();
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
        }
    }

    /// <summary>
    /// An empty key hides the label as well as clearing it; other keys are looked up in the game's
    /// texts.
    /// </summary>
    private void SetStatus(string key)
    {
        if (statusText is null)
            return;
        statusText.Text = key.Length == 0 ? "" : GameTexts.Get(key);
        statusText.SceneObject.SetActive(key.Length > 0);
    }

    private static void Loading(bool on) => LoadingScreen.Instance?.OnLoadingEvent(on);

    private static WalletBridge RequireBridge() => Bridge ?? throw new IOException("No wallet connection");
}
