/*
 * Supplies the gem side of the top-up popup; the base class listens for the event named here and
 * compares the gem balance with the required amount to decide when to close.
 */
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The gem top-up popup.</summary>
public sealed class GainGemPopup : GainCurrencyPopup
{
    public const string TemplatePath = GameApplication.GainGemPopupPath;

    protected override string UpdateEvent => EventNames.GemUpdate;

    protected override string OfferKey => "UI_MORE_GEM";

    protected override string ShortKey => "UI_NEED_GEM_BUY";

    protected override string EnoughKey => "UI_ENOUGH_GEM_BUY";

    protected override int Balance(GameApplication hub) => hub.gem;

    public override void PopulateItems()
    {
        // A missing hub or pack list counts as empty, so the popup opens without cards.
        foreach (var pack in Hub?.GetAllGemPacksData() ?? [])
        {
            if (pack.Available)
                SpawnItem<ShopGemItem, GemPackData>(pack);
        }
    }
}
