/*
 * Supplies the coin side of the top-up popup: the base class opens, checks the balance and closes,
 * and takes from here the update event, text keys, balance and cards.
 */
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The coin top-up popup.</summary>
public sealed class GainCoinPopup : GainCurrencyPopup
{
    public const string TemplatePath = GameApplication.GainCoinPopupPath;

    protected override string UpdateEvent => EventNames.CoinUpdate;

    protected override string OfferKey => "UI_MORE_COIN";

    protected override string ShortKey => "UI_NEED_COIN_BUY";

    protected override string EnoughKey => "UI_ENOUGH_COIN_BUY";

    protected override int Balance(GameApplication hub) => hub.coin;

    public override void PopulateItems()
    {
        // Without a hub or a pack list the loop runs zero times and the popup has no cards.
        foreach (var pack in Hub?.GetAllCoinPacksData() ?? [])
        {
            if (pack.Available)
                SpawnItem<ShopCoinItem, CoinPackData>(pack);
        }
    }
}
