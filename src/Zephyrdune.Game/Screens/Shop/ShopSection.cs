/*
 * Creates the cards of one item group and keeps them in a list. ShopView calls Init for the title,
 * then the Add methods, each of which passes its own template to AddItem to be instantiated,
 * checked and filled. The templates and itemRoot must be set before that, or no card is made.
 * Storing an order moves nothing: ShopView sorts the sections by it and then places each with
 * SetDisplayIndex.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>One titled section of the shop: the cards of one shop item group, in the order they were added.</summary>
public sealed class ShopSection : Behaviour
{
    private RectTransform? rectTransform;
    public Label? titleText;
    public int order;
    public Transform? itemRoot;
    public Func<SceneObject>? coinPackItemPrefab;
    public Func<SceneObject>? gemPackItemPrefab;
    public Func<SceneObject>? lootBoxItemPrefab;
    public Func<SceneObject>? itemPrefab;
    public readonly List<ShopItemBase> items = new();
    public ShopItemGroupData? data;

    public void Init(ShopItemGroupData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        SetTitle(GameApplication.ProcessText(data.DisplayName ?? ""));
    }

    public ShopGemItem? AddGemPack(GemPackData data) => AddItem<ShopGemItem, GemPackData>(gemPackItemPrefab, data);

    public ShopCoinItem? AddCoinPack(CoinPackData data) => AddItem<ShopCoinItem, CoinPackData>(coinPackItemPrefab, data);

    public ShopItemItem? AddShopItem(ShopItemData data) => AddItem<ShopItemItem, ShopItemData>(itemPrefab, data);

    /// <summary>A loot box bought from the shop always passes through the confirm popup.</summary>
    public ShopLootBoxItem? AddLootBox(LootBoxData data)
    {
        var card = AddItem<ShopLootBoxItem, LootBoxData>(lootBoxItemPrefab, data);
        card?.SetNeedConfirm(true);
        return card;
    }

    /// <summary>
    /// Null means that no card was added, which is why AddLootBox uses a null-conditional call on
    /// the result.
    /// </summary>
    private TCard? AddItem<TCard, T>(Func<SceneObject>? template, T data) where TCard : ShopItem<T> where T : class
    {
        if (template is null || itemRoot is null)
            return null;
        var card = Templates.Instantiate(template, itemRoot).GetComponent<TCard>();
        if (card is null)
        {
            Log.Error("A shop card template has no " + typeof(TCard).Name);
            return null;
        }
        // The card joins the list only after Init returns, so a record that makes Init throw is
        // not listed.
        card.Init(data);
        items.Add(card);
        return card;
    }

    public void SetTitle(string s)
    {
        if (titleText is not null)
            titleText.Text = s;
    }

    public void SetOrder(int value) => order = value;

    public int GetOrder() => order;

    public ShopItemGroupData? GetData() => data;

    public void SetDisplayIndex(int value) => Transform.SetSiblingIndex(value);

    /// <summary>
    /// The cast needs a section built on a RectTransform, as BuildSection does.
    /// </summary>
    public RectTransform GetRectTransform() => rectTransform ??= (RectTransform)Transform;

    /// <summary>
    /// ShopView reads Y from here for its jumps, after rebuilding the layouts.
    /// </summary>
    public Vector2 GetAnchorPosition() => GetRectTransform().AnchoredPosition;
}
