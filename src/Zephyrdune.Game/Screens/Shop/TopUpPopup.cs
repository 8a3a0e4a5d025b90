using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>What the coin, gem and stamina top-ups share: the texts of the need, the close flags and the layout pass.</summary>
public abstract class TopUpPopup : UIView
{
    public Label? descriptionText;
    public int buildLayoutDelay;
    public bool isMissing;
    public bool needClose;
    public bool hasClosed;

    /// <summary>Offered without a need.</summary>
    protected abstract string OfferKey { get; }

    /// <summary>What is missing, with "amount".</summary>
    protected abstract string ShortKey { get; }

    /// <summary>The need is covered.</summary>
    protected abstract string EnoughKey { get; }

    protected static GameApplication? Hub => GameApplication.Instance;

    public override void OnActivated()
    {
        base.OnActivated();
        buildLayoutDelay = 0;
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        buildLayoutDelay = 0;
    }

    /// <summary>Shows the offer text of a popup opened without a need.</summary>
    protected void ShowOffer()
    {
        if (descriptionText is not null && Hub is { } hub)
            descriptionText.Text = hub.GetLocalizedText(OfferKey);
    }

    /// <summary>Compares the need with the balance: a covered need marks the popup to close; the text says what is missing.</summary>
    protected void Check(int required, int balance)
    {
        var missing = required - balance;
        if (missing <= 0)
            needClose = true;
        if (descriptionText is not null)
            descriptionText.Text = GetDescriptionText(missing);
    }

    public string GetDescriptionText(int value)
    {
        if (Hub is not { } hub)
            return "";
        if (value <= 0)
            return hub.GetLocalizedText(EnoughKey);
        if (Context.Scratch is { } scratch)
            scratch["amount"] = value;
        return hub.GetLocalizedScratchText(ShortKey);
    }

    public void RefreshLayout() => buildLayoutDelay = ShopView.LayoutDelayFrames;

    /// <summary>The deferred layout pass, run after every update of the frame.</summary>
    protected void TickLayout()
    {
        if (buildLayoutDelay > 0 && --buildLayoutDelay == 0)
            ShopView.RebuildLayouts(Transform);
    }
}
