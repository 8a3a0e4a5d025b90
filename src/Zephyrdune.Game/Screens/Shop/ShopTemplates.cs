/*
 * Builds in code the object trees of the shop tab and the top-up popups. RegisterAll ties each
 * view's path to its builder; sections and cards have no path and are handed on as functions, from
 * BuildShopView to the view and from BuildSection to the section's card fields. The card builders
 * share Card, and the popups share BuildPopupFrame. Builders also fill the public fields that the
 * views and cards work through, and some steps find children by name, so names such as Face and
 * Title must match between methods.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The templates of the shop tab, its sections and cards, and the coin, gem and stamina top-ups, in the theme.</summary>
public static class ShopTemplates
{
    /// <summary>Size of a card in the shop's grid and in the top-ups.</summary>
    public static readonly Vector2 CardSize = new(316f, 470f);

    /// <summary>
    /// Sets the grid's columns and also the width of the popups' card row, so a change here needs a
    /// check against the popup panel's width of 1030.
    /// </summary>
    public const int CardColumns = 3;

    public static void RegisterAll()
    {
        Templates.Register(ShopView.TemplatePath, BuildShopView);
        // The coin and gem popups differ only in view type, name, title key, icon and card
        // builder; the lambda supplies these, as a registered builder takes no arguments.
        Templates.Register(GainCoinPopup.TemplatePath, () => BuildCurrencyPopup<GainCoinPopup>("GainCoinPopup", "GAIN_COIN_TITLE", IconAtlas.Coin, BuildCoinCard));
        Templates.Register(GainGemPopup.TemplatePath, () => BuildCurrencyPopup<GainGemPopup>("GainGemPopup", "GAIN_GEM_TITLE", IconAtlas.Gem, BuildGemCard));
        Templates.Register(GainStaminaPopup.TemplatePath, BuildStaminaPopup);
    }

    // ---- shop ----

    public static SceneObject BuildShopView()
    {
        var view = ViewTemplate.Create<ShopView>("ShopView");
        var root = view.Transform;
        ThemedUI.Background(root);
        // The menu bar heights enter the column's measures, so a change to either bar in
        // MenuTemplates also changes this layout.
        var (_, content, scroll) = ThemedUI.ScrollColumn(root, "ShopScroll", "ShopSections", 24f, MenuTemplates.BottomBarHeight + 10f, 24f,
            MenuTemplates.TopBarHeight + 20f, 36f, 20f, 60f);
        view.sectionScrollRect = scroll;
        // One object plays two roles: sectionPanel is measured for scroll jumps, and sectionRoot
        // is the parent that new sections are created under.
        view.sectionPanel = content;
        view.sectionRoot = content;
        view.sectionPrefab = BuildSection;
        return view.SceneObject;
    }

    public static SceneObject BuildSection()
    {
        var obj = new SceneObject("ShopSection", new RectTransform());
        // Anchored to the top edge with a top pivot, so a section's Y is 0 at the top of the
        // content and negative below, as ShopView.JumpPosition expects.
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        var section = obj.AddComponent<ShopSection>();

        var header = ThemedUI.Node(obj.Transform, "Header");
        header.AddComponent<LayoutElement>().PreferredHeight = 96f;
        var bar = ThemedUI.Panel(header.Transform, "Bar", Palette.SurfaceSunken, 30);
        bar.RectTransform.Stretch();
        bar.RaycastTarget = false;
        var accent = ThemedUI.Panel(bar.Transform, "Accent", Palette.Primary, 8);
        accent.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24f, 0), new Vector2(14f, 56f));
        accent.RaycastTarget = false;
        var title = ThemedUI.Text(bar.Transform, "Title", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        title.RectTransform.Stretch(60f, 0, 24f, 0);
        section.titleText = title;

        var items = ThemedUI.Node(obj.Transform, "Items");
        var grid = items.AddComponent<GridLayoutGroup>();
        // A full row is 3 x 316 + 2 x 24 = 996 wide; seven cards take three rows, 3 x 470 + 2 x 24
        // = 1458 high.
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(24f, 24f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = CardColumns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        section.itemRoot = items.Transform;
        // A section skips a kind of card whose template is null, so a new kind of card needs its
        // builder assigned here too.
        section.gemPackItemPrefab = BuildGemCard;
        section.coinPackItemPrefab = BuildCoinCard;
        section.lootBoxItemPrefab = BuildLootBoxCard;
        section.itemPrefab = BuildShopItemCard;
        return obj;
    }

    // ---- cards ----

    public static SceneObject BuildGemCard()
    {
        var (obj, card) = Card<ShopGemItem>("GemPackCard", IconAtlas.Gem);
        card.amountText = AmountLabel(obj.Transform, IconAtlas.Gem);
        return obj;
    }

    public static SceneObject BuildCoinCard()
    {
        var (obj, card) = Card<ShopCoinItem>("CoinPackCard", IconAtlas.Coin);
        card.amountText = AmountLabel(obj.Transform, IconAtlas.Coin);
        return obj;
    }

    public static SceneObject BuildLootBoxCard() => Card<ShopLootBoxItem>("LootBoxCard", IconAtlas.Shop).Obj;

    public static SceneObject BuildShopItemCard()
    {
        var (obj, card) = Card<ShopItemItem>("ShopItemCard", IconAtlas.Shop);
        // Added after the face, so that it covers the card when shown.
        var owned = ThemedUI.Panel(obj.Transform, "OwnedPanel", Palette.Backdrop, ThemedUI.PanelRadius);
        owned.RectTransform.Stretch();
        owned.RaycastTarget = false;
        var badge = ThemedUI.Panel(owned.Transform, "Badge", Palette.Accent, 30);
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 80f));
        badge.RaycastTarget = false;
        var label = ThemedUI.Text(badge.Transform, "Label", "", TypeScale.Body, Palette.OnPrimary, bold: true);
        label.RectTransform.Stretch();
        LocalizedLabel.Bind(label, "SHOP_OWNED");
        // Starts hidden because ShopItemItem.Init leaves the panel alone for offers without a
        // cached item id; left active, it would mark those as owned.
        owned.SceneObject.SetActive(false);
        card.ownedPanel = owned.SceneObject;
        return obj;
    }

    /// <summary>A card: face, picture, name and the price pill; the whole card is its buy button.</summary>
    private static (SceneObject Obj, T Card) Card<T>(string name, string placeholderIcon) where T : ShopItemBase, new()
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        // Invisible, but it is the surface that takes taps over the whole card, since the lip,
        // face, glow and price panel give up theirs.
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;
        var lip = ThemedUI.Panel(obj.Transform, "Lip", Palette.SurfaceSunken, ThemedUI.PanelRadius);
        // The opposite insets of -8 and 8 shift the lip without resizing it, so a thin edge shows
        // beside the face that covers the rest.
        lip.RectTransform.Stretch(0, -8f, 0, 8f);
        lip.RaycastTarget = false;
        var face = ThemedUI.Panel(obj.Transform, "Face", Palette.Surface, ThemedUI.PanelRadius);
        face.RectTransform.Stretch();
        face.RaycastTarget = false;
        var glow = ThemedUI.Node(face.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Secondary.WithAlpha(0.55f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -140f), new Vector2(300f, 300f));

        var icon = ThemedUI.Icon(face.Transform, "Icon", placeholderIcon, 190f);
        // Measured from the card's top, the icon spans 35 to 225, the name 236 to 280, the amount
        // 283 to 353 and the price 368 to 452 of 470; moving one means checking its neighbours.
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -130f), new Vector2(190f, 190f));
        var nameText = ThemedUI.Text(face.Transform, "Name", "", TypeScale.Caption, Palette.TextSecondary, bold: true);
        nameText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -258f), new Vector2(296f, 44f));

        var price = ThemedUI.Panel(face.Transform, "Price", Palette.Primary, 30);
        price.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 60f), new Vector2(268f, 84f));
        price.RaycastTarget = false;
        var costText = ThemedUI.Text(price.Transform, "Cost", "", TypeScale.Heading, Palette.OnPrimary, bold: true);
        costText.RectTransform.Stretch(8f, 0, 8f, 0);

        var card = obj.AddComponent<T>();
        card.icon = icon;
        card.nameText = nameText;
        card.costText = costText;
        var button = obj.AddComponent<Button>();
        // The press tint goes to the price pill, as the card's own image is transparent.
        button.TargetGraphic = price;
        button.PressedColor = new Color(0.88f, 0.88f, 0.88f);
        // OnBuy without arguments is virtual, so the tap reaches the override of the concrete card
        // type.
        button.OnClick.AddListener(card.OnBuy);
        obj.AddComponent<PressFeedback>();
        return (obj, card);
    }

    private static Label AmountLabel(Transform card, string icon)
    {
        // Relies on Card having named this child Face; the amount must sit there to share the
        // origin of the other parts.
        var face = card.Find("Face")!;
        var amount = ThemedUI.Text(face, "Amount", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        amount.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(20f, -318f), new Vector2(240f, 70f));
        var glyph = ThemedUI.Icon(face, "AmountIcon", icon, 54f);
        glyph.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-118f, -318f), new Vector2(54f, 54f));
        return amount;
    }

    // ---- top-ups ----

    internal static T BuildPopupFrame<T>(string name, float height, string titleKey, string icon, out Image panel) where T : UIView, new()
    {
        var view = ViewTemplate.Create<T>(name, animated: true);
        // The panel is handed out so that callers can add their own content below the title.
        panel = ThemedUI.Popup(view.Transform, new Vector2(1030f, height), name + "Panel");
        var p = panel.Transform;
        var badge = ThemedUI.Icon(p, "Badge", icon, 150f);
        // Centred 10 above the panel's top edge, the 150 high badge sticks out by 85 and overlaps
        // the panel by 65.
        badge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 10f), new Vector2(150f, 150f));
        var close = ThemedUI.IconButton(p, name + "Close", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(96f, 96f));
        var title = ThemedUI.Text(p, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150f), new Vector2(800f, 80f));
        LocalizedLabel.Bind(title, titleKey);
        return view;
    }

    private static Label Description(Transform panel, float y)
    {
        var text = ThemedUI.Text(panel, "Description", "", TypeScale.Body, Palette.TextSecondary);
        text.WordWrap = true;
        text.RichTextEnabled = true;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(900f, 110f));
        return text;
    }

    public static SceneObject BuildCurrencyPopup<T>(string name, string titleKey, string icon, Func<SceneObject> card) where T : GainCurrencyPopup, new()
    {
        var view = BuildPopupFrame<T>(name, 900f, titleKey, icon, out var panel);
        // Finds the label that BuildPopupFrame created, by its name.
        view.titleText = panel.Transform.Find("Title")!.SceneObject.GetComponent<Label>();
        view.descriptionText = Description(panel.Transform, -250f);
        var items = ThemedUI.Node(panel.Transform, "Items");
        // Exactly one row: 3 x 316 + 2 x 20 = 988 wide and 470 high. With its bottom 60 above the
        // panel's, it starts 370 below the top of the 900 high panel, clear of the description,
        // which ends at 305.
        items.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 60f), new Vector2(CardColumns * CardSize.X + (CardColumns - 1) * 20f, CardSize.Y), new Vector2(0.5f, 0f));
        var grid = items.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(20f, 20f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = CardColumns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        view.itemRoot = items.Transform;
        // The builder itself is passed on, not a built card, so the popup can create one card per
        // offer.
        view.itemPrefab = card;
        return view.SceneObject;
    }

    public static SceneObject BuildStaminaPopup()
    {
        var view = BuildPopupFrame<GainStaminaPopup>("GainStaminaPopup", 900f, "GAIN_TICKET_TITLE", IconAtlas.Stamina, out var panel);
        view.titleObject = panel.Transform.Find("Title")!.SceneObject;
        view.descriptionText = Description(panel.Transform, -250f);
        // This popup holds one fixed card instead of a grid, so the card is built here and moved
        // into the panel.
        var (obj, card) = Card<GainStaminaItem>("GainStaminaCard", IconAtlas.Stamina);
        obj.Transform.SetParent(panel.Transform, false);
        // Replaces the centred placement from Card with one measured from the panel's bottom edge.
        obj.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 60f), CardSize, new Vector2(0.5f, 0f));
        card.amountText = AmountLabel(obj.Transform, IconAtlas.Stamina);
        // Overrides the shop default, so that videos started from this card are recorded as
        // top-ups.
        card.videoPlacement = VideoPayment.TopUpPlacement;
        view.gainStaminaItem = card;
        return view.SceneObject;
    }
}
