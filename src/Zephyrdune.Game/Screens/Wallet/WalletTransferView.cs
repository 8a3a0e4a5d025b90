using System.Globalization;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>What the deposit and withdrawal views share: the amount field, what will be sent, the balance line and the
/// reason an amount is refused.</summary>
public abstract class WalletTransferView : UIView
{
    public TextInput? inputField;
    public Label? outputText;
    public Label? amountText;
    public Label? messageText;
    public string amountPrefixText = "";
    public int minAmount;
    public int maxAmount;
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
            messageText.Text = amount.ErrorKey.Length == 0 ? "" : GameApplication.Instance?.GetLocalizedScratchText(amount.ErrorKey) ?? amount.ErrorKey;
        }
        return amount.Value;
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

    private async Task Deposit(AccountManager account, WalletSession session, int amount)
    {
        Loading(true);
        try
        {
            await TransfersFor(account).DepositAsync(session, chainData, fromAddress, contractAddress, amount);
        }
        finally
        {
            Loading(false);
        }
    }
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

    public void OnGemUpdate(EventMessage? message) =>
        SetAmountText(Math.Max(0, GameApplication.Instance?.GetGem() ?? 0).ToString(CultureInfo.InvariantCulture));

    public void OnWithdrawClicked()
    {
        if (GetInputAmount() is not { } amount || AccountManager.Instance is not { } account)
            return;
        _ = Withdraw(account, amount);
    }

    private async Task Withdraw(AccountManager account, int amount)
    {
        Loading(true);
        try
        {
            await TransfersFor(account).WithdrawAsync(toAddress, amount);
        }
        finally
        {
            Loading(false);
        }
    }
}
