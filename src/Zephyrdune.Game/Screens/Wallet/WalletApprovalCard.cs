using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>The stand-in wallet app's card: what the wallet is asked, with approve and refuse.</summary>
public sealed class WalletApprovalCard : UIView
{
    public const string TemplatePath = "UI/Views/WalletApprovalCard";

    public Label? titleText;
    public Label? detailText;
    public WalletApproval? approval;

    public static string TitleKey(WalletApprovalKind kind) => kind switch
    {
        WalletApprovalKind.Connect => "WALLET_APPROVE_CONNECT",
        WalletApprovalKind.Sign => "WALLET_APPROVE_SIGN",
        WalletApprovalKind.AddChain => "WALLET_APPROVE_ADD_CHAIN",
        _ => "WALLET_APPROVE_TRANSACTION",
    };

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        approval = userData as WalletApproval;
        if (approval is null)
            return;
        if (titleText is not null)
            titleText.Text = GameTexts.Get(TitleKey(approval.Kind));
        if (detailText is not null)
            detailText.Text = approval.Kind == WalletApprovalKind.Connect ? approval.Peer + "\n" + approval.Detail
                : approval.Transfer is { } transfer ? TransferText(transfer) : approval.Detail;
    }

    /// <summary>A token transfer as a wallet shows it: the amount with the token, the recipient and the token's contract.</summary>
    public static string TransferText(TokenTransfer transfer)
    {
        if (Context.Scratch is not { } scratch || GameApplication.Instance is not { } hub)
            return transfer.Amount + " " + transfer.Token + "\n" + transfer.Recipient;
        scratch["amount"] = transfer.Amount;
        scratch["token"] = transfer.Token;
        scratch["to"] = transfer.Recipient;
        scratch["contract"] = transfer.Contract;
        return hub.GetLocalizedScratchText("WALLET_SEND_AMOUNT") + "\n" + hub.GetLocalizedScratchText("WALLET_SEND_TO") + "\n"
            + hub.GetLocalizedScratchText("WALLET_SEND_CONTRACT");
    }

    public void OnApproveClicked() => Answer(true);

    public void OnRefuseClicked() => Answer(false);

    private void Answer(bool approve)
    {
        if (approval is { } pending)
            (approve ? (Action)pending.Approve : pending.Refuse)();
        approval = null;
        OnClose();
    }
}

/// <summary>Shows the wallet's requests one at a time on the top layer; requests may arrive from any thread, the card opens on the main one.</summary>
public sealed class WalletApprovalHost : Behaviour
{
    public StandInWallet? wallet;
    private WalletApproval? _shown;

    protected override void Update()
    {
        if (wallet is null || (_shown is { IsAnswered: false }))
            return;
        _shown = null;
        if (wallet.Pending.FirstOrDefault() is not { } next || UIManager.Instance is not { } ui)
            return;
        _shown = next;
        ui.PushView(WalletApprovalCard.TemplatePath, UILayer.OVERLAY_3, RaiseAboveBusyOverlay, next);
    }

    // The card belongs to the wallet app, which lies over the game: also over the busy overlay of the game waiting for it.
    private static void RaiseAboveBusyOverlay(UIView? card)
    {
        if (card is null || LoadingScreen.Instance?.Transform.Parent is not { } canvas)
            return;
        card.Transform.SetParent(canvas, false);
        card.Transform.SetAsLastSibling();
    }
}
