using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>One offer card: its icon, name and price, and the payment step every card shares (gems, coins or a video).</summary>
public class ShopItemBase : Behaviour
{
    /// <summary>Text id shown in place of a price that only the mobile store takes.</summary>
    public const string StoreOnlyKey = "SHOP_STORE_ONLY";

    public Image? icon;
    public Label? nameText;
    public Label? costText;
    public Button? button;

    /// <summary>What this card's videos are for, as the ad network records it.</summary>
    public string videoPlacement = VideoPayment.ShopPlacement;

    /// <summary>The ad network's confirmation of the video that pays for the purchase being sent; null for other prices.</summary>
    public string? videoConfirmationId;

    // A second tap in the frame of the first, before the busy overlay shows, must not buy twice.
    private int _lastPaymentFrame = -1;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnDestroy()
    {
    }

    /// <summary>The buy button's handler.</summary>
    public virtual void OnBuy()
    {
    }

    /// <summary>Hands the purchase to the hub.</summary>
    public virtual void RequestBuy()
    {
    }

    /// <summary>Shows a record's name (a text template), picture and price.</summary>
    protected void ShowOffer(string? displayName, string? iconPath, ItemCost? cost)
    {
        SetName(GameApplication.ProcessText(displayName ?? ""));
        SetIcon(iconPath);
        SetCost(cost);
    }

    public void SetName(string name)
    {
        if (nameText is not null)
            nameText.Text = name;
    }

    public void SetIcon(string? path)
    {
        if (icon is not null && !string.IsNullOrEmpty(path) && GameApplication.GetResourceSprite(path) is { } sprite)
            icon.Sprite = sprite;
    }

    /// <summary>Shows the price; a real-money price cannot be paid here, so its card stays visible with its button off.</summary>
    public void SetCost(ItemCost? cost)
    {
        if (cost is { CostType: ItemCostType.IAP })
        {
            if (costText is not null)
            {
                // A sentence, not a number: the caption size keeps it inside the price pill.
                costText.FontSize = UI.Theme.TypeScale.Caption;
                LocalizedLabel.Bind(costText, StoreOnlyKey);
            }
            SetEnabled(false);
            return;
        }
        if (costText is not null)
            costText.Text = cost is null ? "" : GameApplication.GetCostText(cost);
    }

    public void SetEnabled(bool value)
    {
        if (button is not null)
            button.Interactable = value;
    }

    /// <summary>The payment step: opens the top-up popup when the balance is short, plays a rewarded video for a video
    /// price, and otherwise sends the purchase.</summary>
    public void OnBuy(ItemCost? cost)
    {
        if (cost is null || GameApplication.Instance is not { } hub)
            return;
        // While a purchase runs the busy overlay is up; a tap that reached the card anyway is the same tap again.
        if (LoadingScreen.IsBusy() || _lastPaymentFrame == Clock.FrameCount)
            return;
        switch (cost.CostType)
        {
            case ItemCostType.GEM:
                if (hub.gem < cost.Amount)
                {
                    hub.ShowGainGemPopup(cost.Amount);
                    return;
                }
                _lastPaymentFrame = Clock.FrameCount;
                RequestBuy();
                break;
            case ItemCostType.COIN:
                if (hub.coin < cost.Amount)
                {
                    hub.ShowGainCoinPopup(cost.Amount);
                    return;
                }
                _lastPaymentFrame = Clock.FrameCount;
                RequestBuy();
                break;
            case ItemCostType.VIDEO:
                if (!VideoPayment.IsReady(hub))
                    return;
                _lastPaymentFrame = Clock.FrameCount;
                LoadingScreen.Instance?.OnLoadingEvent(true);
                // The sound marks the start of the video, before its outcome is known.
                PlayBuySound();
                // A video watched to the end is paid for even when the card has gone meanwhile.
                VideoPayment.Show(hub, videoPlacement, (watched, confirmation) =>
                {
                    if (watched)
                    {
                        videoConfirmationId = confirmation;
                        RequestBuy();
                        videoConfirmationId = null;
                    }
                    LoadingScreen.Instance?.OnLoadingEvent(false);
                });
                return;
            default:
                return;
        }
        PlayBuySound();
    }

    private static void PlayBuySound() => SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_BUY_FROM_SHOP);
}
