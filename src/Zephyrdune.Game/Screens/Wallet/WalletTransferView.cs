using System.Globalization;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>What the deposit and withdrawal views share: the amount field, what will be sent, the balance line, the
/// reason an amount is refused and how the last transfer ended.</summary>
public abstract class WalletTransferView : UIView
{
    public TextInput? inputField;
    public Label? outputText;
    public Label? amountText;
    public Label? messageText;
    public string amountPrefixText = "";
    public int minAmount;
    public int maxAmount;
    /// <summary>The wallet screen's own limit; the balance lowers <see cref="maxAmount"/> below it after each transfer.</summary>
    public int limitAmount = int.MaxValue;
    public ChainData chainData = new();

    /// <summary>How a transfer reaches the wallet, the chain and the server; tests give theirs.</summary>
    public static Func<AccountManager, WalletTransfers> TransfersFor { get; set; } = account => new WalletTransfers(account, WalletView.ChainFor);

    public void SetAmountText(string text)
    {
        if (amountText is not null)
            amountText.Text = amountPrefixText + text;
    }

    /// <summary>The typed amount when it is a whole number in range; otherwise null, and the message says why.</summary>
    public int? GetInputAmount()
    {
        var amount = WalletAmount.Read(inputField?.Text, minAmount, maxAmount);
        if (outputText is not null)
            outputText.Text = amount.Value?.ToString(CultureInfo.InvariantCulture) ?? "-";
        if (messageText is not null)
        {
            if (amount.ErrorKey.Length > 0 && Context.Scratch is { } scratch)
            {
                // The range text reads its numbers from the scratch node.
                scratch["min"] = minAmount.ToString(CultureInfo.InvariantCulture);
                scratch["max"] = maxAmount.ToString(CultureInfo.InvariantCulture);
            }
            messageText.Color = Palette.Danger;
            messageText.Text = amount.ErrorKey.Length == 0 ? "" : GameApplication.Instance?.GetLocalizedScratchText(amount.ErrorKey) ?? amount.ErrorKey;
        }
        return amount.Value;
    }

    /// <summary>The language key that tells the player how a transfer ended.</summary>
    protected abstract string ResultKey(WalletTransferResult result);

    /// <summary>After a transfer: the form is emptied after a success, the limits follow the balance, and the outcome is said.</summary>
    protected void ShowResult(WalletTransferResult result, int amount, int balance)
    {
        if (result == WalletTransferResult.Final && inputField is not null)
            inputField.Text = "";
        maxAmount = Math.Min(limitAmount, balance);
        GetInputAmount();
        if (messageText is null)
            return;
        if (Context.Scratch is { } scratch)
            scratch["amount"] = amount.ToString(CultureInfo.InvariantCulture);
        var key = ResultKey(result);
        messageText.Color = result is WalletTransferResult.Final or WalletTransferResult.Pending ? Palette.Accent : Palette.Danger;
        messageText.Text = GameApplication.Instance?.GetLocalizedScratchText(key) ?? key;
    }

    public void OnInputChanged(string text) => GetInputAmount();

    /// <summary>The event that refreshes the balance line while the view is open.</summary>
    protected abstract string BalanceEvent { get; }

    protected abstract void OnBalanceEvent(EventMessage? message);

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        EventManager.Instance?.AddListener(BalanceEvent, OnBalanceEvent);
    }

    public override void OnUnloaded()
    {
        EventManager.Instance?.RemoveListener(BalanceEvent, OnBalanceEvent);
        base.OnUnloaded();
    }

    protected static void Loading(bool on) => LoadingScreen.Instance?.OnLoadingEvent(on);
}

/// <summary>Sends tokens from the connected wallet to the game, which credits them as gems.</summary>
public sealed class WalletDepositView : WalletTransferView
{
    public const string TemplatePath = "UI/Views/WalletDepositView";

    public string fromAddress = "";
    public string contractAddress = "";

    public void Init(string fromAddress, string contractAddress, ChainData chainData, int minAmount, int maxAmount)
    {
        this.fromAddress = fromAddress;
        this.contractAddress = contractAddress;
        this.chainData = chainData;
        this.minAmount = minAmount;
        this.maxAmount = maxAmount;
        GetInputAmount();
    }

    protected override string BalanceEvent => EventNames.WalletBalanceUpdate;

    protected override void OnBalanceEvent(EventMessage? message) => OnWalletBalanceUpdate(message);

    public void OnWalletBalanceUpdate(EventMessage? message) => SetAmountText(message?.data as string ?? "");

    public void OnDepositClicked()
    {
        if (GetInputAmount() is not { } amount || AccountManager.Instance is not { } account)
            return;
        if (Web3Manager.Instance?.WalletConnect?.ActiveSession is not { } session)
        {
            if (messageText is not null)
                messageText.Text = GameTexts.Get("WALLET_NOT_CONNECTED");
            return;
        }
        _ = Deposit(account, session, amount);
    }

    /// <summary>The deposit; the form then says how it ended and takes its limits from the wallet's new balance.</summary>
    public async Task Deposit(AccountManager account, WalletSession session, int amount)
    {
        Loading(true);
        try
        {
            var transfers = TransfersFor(account);
            var result = await transfers.DepositAsync(session, chainData, fromAddress, contractAddress, amount);
            var balance = maxAmount;
            try
            {
                var tokens = await transfers.ReadBalanceAsync(chainData, contractAddress, fromAddress);
                balance = (int)System.Numerics.BigInteger.Min(tokens / Platform.Wallet.Shared.ChainJson.Unit(chainData.nativeCurrency.decimals), int.MaxValue);
                SetAmountText(WalletTransfers.BalanceText(tokens, chainData.nativeCurrency.decimals, tokenSymbol));
            }
            catch (Exception ex)
            {
                // The limits stay as they were; the outcome is still said.
                Logger.Error(ex.Message);
            }
            if (!IsDestroyed)
                ShowResult(result, amount, balance);
        }
        finally
        {
            Loading(false);
        }
    }

    /// <summary>The token's symbol for the balance line.</summary>
    public string tokenSymbol = "";

    protected override string ResultKey(WalletTransferResult result) => result switch
    {
        WalletTransferResult.Final => "WALLET_DEPOSIT_DONE",
        WalletTransferResult.Pending => "WALLET_TRANSFER_PENDING",
        WalletTransferResult.RefusedInWallet => "WALLET_TRANSFER_REFUSED_IN_WALLET",
        WalletTransferResult.RefusedByChain => "WALLET_DEPOSIT_REFUSED_BY_CHAIN",
        WalletTransferResult.RefusedByServer => "WALLET_TRANSFER_REFUSED_BY_SERVER",
        _ => "WALLET_TRANSFER_UNREACHABLE",
    };
}

/// <summary>Turns gems into tokens the server sends to the connected wallet.</summary>
public sealed class WalletWithdrawView : WalletTransferView
{
    public const string TemplatePath = "UI/Views/WalletWithdrawView";

    public string toAddress = "";

    public void Init(string toAddress, ChainData chainData, int minAmount, int maxAmount)
    {
        this.toAddress = toAddress;
        this.chainData = chainData;
        this.minAmount = minAmount;
        this.maxAmount = maxAmount;
        GetInputAmount();
    }

    protected override string BalanceEvent => EventNames.GemUpdate;

    protected override void OnBalanceEvent(EventMessage? message) => OnGemUpdate(message);

    public void OnGemUpdate(EventMessage? message)
    {
        var gems = Gems;
        SetAmountText(gems.ToString(CultureInfo.InvariantCulture));
        // Fewer gems than the form allowed: the form follows at once.
        if (maxAmount > Math.Min(limitAmount, gems))
        {
            maxAmount = Math.Min(limitAmount, gems);
            GetInputAmount();
        }
    }

    private static int Gems => Math.Max(0, GameApplication.Instance?.GetGem() ?? 0);

    public void OnWithdrawClicked()
    {
        if (GetInputAmount() is not { } amount || AccountManager.Instance is not { } account)
            return;
        _ = Withdraw(account, amount);
    }

    /// <summary>The withdrawal; the form then says how it ended and takes its limits from the gems left.</summary>
    public async Task Withdraw(AccountManager account, int amount)
    {
        Loading(true);
        try
        {
            var result = await TransfersFor(account).WithdrawAsync(toAddress, amount);
            if (!IsDestroyed)
                ShowResult(result, amount, Gems);
        }
        finally
        {
            Loading(false);
        }
    }

    protected override string ResultKey(WalletTransferResult result) => result switch
    {
        WalletTransferResult.Final => "WALLET_WITHDRAW_DONE",
        WalletTransferResult.Pending => "WALLET_TRANSFER_PENDING",
        WalletTransferResult.RefusedInWallet => "WALLET_TRANSFER_REFUSED_IN_WALLET",
        WalletTransferResult.RefusedByChain => "WALLET_WITHDRAW_REFUSED_BY_CHAIN",
        WalletTransferResult.RefusedByServer => "WALLET_TRANSFER_REFUSED_BY_SERVER",
        _ => "WALLET_TRANSFER_UNREACHABLE",
    };
}
