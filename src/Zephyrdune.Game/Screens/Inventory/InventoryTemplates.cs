/*
 * Builds the inventory screen, its item info popups, cards and buff lines as scene trees in code,
 * and hands the parts to the components that run them. RegisterAll ties template paths to builder
 * functions. BuildInventoryView fills the fields of InventoryView and BuildBigDisplay those of the
 * display; both pass on BuildCard or BuildBuffLine as functions, so cards and lines are made
 * later, when there is an item to show. Texts that depend on an item start empty, and the
 * display's unlock group starts hidden. Child order matters, because later siblings are drawn over
 * earlier ones.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>The templates of the Items tab (tabs, big display, grid, cards, buff lines) and the loot-box screens, in the
/// theme; installs the menu's 3D displays.</summary>
public static class InventoryTemplates
{
    /// <summary>
    /// Used for the grid cells and for the card root, so both change together; InventoryView reads
    /// the height back from the grid for its scroll maths. Four columns with three gaps of 22 need
    /// 4 * 232 + 3 * 22 = 994 units of width.
    /// </summary>
    public static readonly Vector2 CardSize = new(232f, 292f);
    public const int CardColumns = 4;

    public static void RegisterAll()
    {
        // Keeps a display provider that is already installed, so one set before this call is not
        // replaced and a second call makes no new one.
        MenuSeams.CharacterDisplays ??= new CharacterMenuDisplays();
        Templates.Register(InventoryView.TemplatePath, BuildInventoryView);
        Templates.Register(CharacterInfoPopup.TemplatePath, BuildInfoPopup<CharacterInfoPopup>);
        Templates.Register(WeaponInfoPopup.TemplatePath, BuildInfoPopup<WeaponInfoPopup>);
        LootBoxTemplates.RegisterAll();
    }

    public static SceneObject BuildInventoryView()
    {
        var view = ViewTemplate.Create<InventoryView>("InventoryView");
        var root = view.Transform;
        ThemedUI.Background(root);

        var tabs = ThemedUI.Node(root, "InventoryTabs");
        tabs.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 80f), new Vector2(760f, 112f));
        var track = ThemedUI.Panel(tabs.Transform, "Track", Palette.SurfaceSunken, 56);
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        // The order must follow InventoryView.DisplayMode, whose values index this array:
        // CHARACTER is 0 and WEAPON is 1.
        view.tabButtons =
        [
            MenuTemplates.ModeButton(tabs.Transform, "CharacterTab", "INVENTORY_CHARACTERS", 0f, view.SelectCharacterMode),
            MenuTemplates.ModeButton(tabs.Transform, "WeaponTab", "INVENTORY_WEAPONS", 0.5f, view.SelectWeaponMode),
        ];
        // Both tabs start off because SelectMode switches just the tab it leaves and the one it
        // enters; a tab left on here could stay on beside the chosen one.
        foreach (var tab in view.tabButtons)
            tab!.SetEnable(false);

        view.bigDisplay = BuildBigDisplay(root);

        // The top inset leaves room for the big display, which starts 160 below the top bar and is
        // 720 tall: it ends at 880 and the grid area begins 20 lower, at 900. Change these numbers
        // together.
        var (_, content, scroll) = ThemedUI.ScrollArea(root, "InventoryScroll", "InventoryGrid", 40f, MenuTemplates.BottomBarHeight + 10f, 40f,
            MenuTemplates.TopBarHeight + 900f);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(22f, 22f);
        // The 12 and 40 make up the 52 units of vertical margin that InventoryView.ScrollToRow
        // counts in the expected height.
        grid.Padding = new RectOffset(0, 0, 12f, 40f);
        // The view needs a fixed column count to work out rows; with another constraint its Awake
        // stores 0 per row and every card counts as row 0.
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = CardColumns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Grows the content to the grid's preferred height as cards arrive. ScrollToRow waits for
        // exactly that height, so without the fitter it could wait without end.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.itemScrollRect = scroll;
        view.itemLayoutGroup = grid;
        view.cardRoot = content;
        // Passes the method and not its result, so the view can have a new tree built for each
        // card it spawns.
        view.characterCardPrefab = BuildCard<InventoryCharacterCard>;
        view.weaponCardPrefab = BuildCard<InventoryWeaponCard>;
        return view.SceneObject;
    }

    private static InventoryItemBigDisplay BuildBigDisplay(Transform root)
    {
        var panel = ThemedUI.Panel(root, "BigDisplay", Palette.Surface);
        // Anchored to both top corners, so the width follows the parent less 80 while the height
        // stays 720. The pivot on the top edge makes the offset count down from the top.
        panel.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f),
            new Vector2(0, -MenuTemplates.TopBarHeight - 160f), new Vector2(-80f, 720f));
        var display = panel.SceneObject.AddComponent<InventoryItemBigDisplay>();

        // Created before the model and placed at the same point, so the glow lies behind it.
        var glow = ThemedUI.Node(panel.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Secondary.WithAlpha(0.5f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(270f, 0), new Vector2(620f, 620f));
        var model = ThemedUI.Node(panel.Transform, "Model3D").AddComponent<RawImage>();
        model.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(270f, 0), new Vector2(480f, 680f));
        model.RaycastTarget = false;
        // Starts disabled because no texture is set here; whoever supplies the picture has to
        // enable it.
        model.Enabled = false;
        display.character3DImage = model;

        var rarity = ThemedUI.Panel(panel.Transform, "Rarity", Palette.Secondary, 30);
        rarity.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-250f, -70f), new Vector2(380f, 70f));
        rarity.RaycastTarget = false;
        var rarityText = ThemedUI.Text(rarity.Transform, "Text", "", TypeScale.Body, Palette.OnSecondary, bold: true);
        rarityText.RectTransform.Stretch();
        display.rarityBackground = rarity;
        display.rarityText = rarityText;
        var name = ThemedUI.Text(panel.Transform, "Name", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-250f, -160f), new Vector2(460f, 84f));
        display.nameText = name;

        var buffs = ThemedUI.Node(panel.Transform, "Buffs");
        buffs.Rect().Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-250f, -210f), new Vector2(460f, 260f));
        Column(buffs, 10f);
        display.buffDisplayRoot = buffs.Transform;
        display.buffDisplayPrefab = BuildBuffLine;

        var locked = ThemedUI.Node(panel.Transform, "Locked");
        locked.Rect().Place(new Vector2(1f, 0f), new Vector2(-250f, 120f), new Vector2(470f, 200f));
        var lockIcon = ThemedUI.Icon(locked.Transform, "LockIcon", IconAtlas.Lock, 64f);
        lockIcon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-160f, -36f), new Vector2(64f, 64f));
        var lockText = ThemedUI.Text(locked.Transform, "Text", "", TypeScale.Body, Palette.TextSecondary, bold: true);
        lockText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(40f, -36f), new Vector2(340f, 60f));
        LocalizedLabel.Bind(lockText, "INVENTORY_LOCKED");
        // UnlockButton puts these three buttons on the same spot, so no more than one should be
        // active at a time. Their callbacks are methods of the display, which is why that
        // component is added before them.
        display.videoUnlockedButtonObject = UnlockButton(locked.Transform, "VideoUnlockButton", "INVENTORY_UNLOCK_VIDEO", display.OnVideoButtonPressed, IconAtlas.Video, primary: true);
        display.likeButtonObject = UnlockButton(locked.Transform, "LikeUnlockButton", "INVENTORY_UNLOCK_LIKE", display.OnLikeButtonPressed, null, primary: true);
        display.lockedButtonObject = UnlockButton(locked.Transform, "DebugUnlockButton", "INVENTORY_UNLOCK_DEBUG", display.OnDebugUnlockButtonPressed, null, primary: false);
        // A button is visible only when both this group and the button itself are active, and both
        // start inactive.
        locked.SetActive(false);
        display.lockedGroup = locked;
        return display;
    }

    private static SceneObject UnlockButton(Transform parent, string name, string key, Action onClick, string? icon, bool primary)
    {
        var button = primary ? ThemedUI.PrimaryButton(parent, name, "", onClick, icon) : ThemedUI.SecondaryButton(parent, name, "", onClick, icon);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 60f), new Vector2(460f, ThemedUI.ButtonHeight));
        // The button is created with an empty caption and gets its text from the key bound here.
        // The lookup relies on the Face/Label path inside the themed button; if either name is
        // missing, the binding is skipped and the caption stays empty.
        if (button.Transform.Find("Face")?.Find("Label")?.SceneObject.GetComponent<Label>() is { } label)
        {
            label.FontSize = TypeScale.Body;
            LocalizedLabel.Bind(label, key);
        }
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }

    /// <summary>
    /// One layout serves every popup kind: the frame call supplies the T component and the panel,
    /// and the parts added here go into the fields T inherits from ItemInfoPopup. That is why T
    /// needs no layout code of its own.
    /// </summary>
    public static SceneObject BuildInfoPopup<T>() where T : ItemInfoPopup, new()
    {
        var view = ShopTemplates.BuildPopupFrame<T>(typeof(T).Name, 820f, "INVENTORY_INFO_TITLE", IconAtlas.Inventory, out var panel);
        var image = ThemedUI.Node(panel.Transform, "Picture").AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-260f, -360f), new Vector2(300f, 300f));
        var name = ThemedUI.Text(panel.Transform, "Name", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(170f, -260f), new Vector2(560f, 80f));
        var rarity = ThemedUI.Panel(panel.Transform, "Rarity", Palette.Secondary, 30);
        rarity.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(170f, -350f), new Vector2(360f, 64f));
        rarity.RaycastTarget = false;
        var rarityText = ThemedUI.Text(rarity.Transform, "Text", "", TypeScale.Body, Palette.OnSecondary, bold: true);
        rarityText.RectTransform.Stretch();
        var buffs = ThemedUI.Node(panel.Transform, "Buffs");
        // Anchor and pivot are both at the bottom centre, so the list's lower edge stays 80 above
        // the panel's bottom whatever the panel's height.
        buffs.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 80f), new Vector2(880f, 240f), new Vector2(0.5f, 0f));
        Column(buffs, 10f);
        view.image = image;
        view.nameText = name;
        view.rarityBackground = rarity;
        view.rarirtyText = rarityText;
        view.buffDisplayRoot = buffs.Transform;
        view.buffDisplayPrefab = BuildBuffLine;
        return view.SceneObject;
    }

    /// <summary>Stacks the children of <paramref name="obj"/> top to bottom at their preferred heights.</summary>
    internal static void Column(SceneObject obj, float spacing)
    {
        var column = obj.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlHeight = true;
        column.ChildControlWidth = true;
        // Keeps lines at their preferred height; with expansion on, a list of one or two lines
        // would be spread over the whole box.
        column.ChildForceExpandHeight = false;
    }

    public static SceneObject BuildBuffLine()
    {
        var obj = new SceneObject("BuffLine", new RectTransform());
        // Column takes the height of a line from here, as the root has no text or picture of its
        // own to measure.
        obj.AddComponent<LayoutElement>().PreferredHeight = 58f;
        var dot = ThemedUI.Panel(obj.Transform, "Dot", Palette.Accent, 10);
        dot.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0), new Vector2(20f, 20f));
        dot.RaycastTarget = false;
        var text = ThemedUI.Text(obj.Transform, "Text", "", TypeScale.Caption, Palette.TextPrimary, bold: false, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(40f, 0, 0, 0);
        obj.AddComponent<BuffInfoDisplay>().descriptionText = text;
        return obj;
    }

    public static SceneObject BuildCard<T>() where T : InventoryCard, new()
    {
        var obj = new SceneObject("InventoryCard", new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var hit = obj.AddComponent<Image>();
        // Invisible but still a raycast target, so the whole cell takes the tap, while the panels
        // and the picture on top turn theirs off.
        hit.Color = Color.Clear;
        var selected = ThemedUI.Panel(obj.Transform, "Selected", Palette.Accent, ThemedUI.PanelRadius);
        // Negative insets push this panel 8 units past the card on each side, to 248 by 308. The
        // face created next covers the middle, so an 8-unit frame remains. Two neighbouring frames
        // take 16 of the 22-unit gap.
        selected.RectTransform.Stretch(-8f, -8f, -8f, -8f);
        selected.RaycastTarget = false;
        var face = ThemedUI.Panel(obj.Transform, "Face", Palette.Surface, ThemedUI.PanelRadius);
        face.RectTransform.Stretch();
        face.RaycastTarget = false;
        var icon = ThemedUI.Node(face.Transform, "Icon").AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110f), new Vector2(190f, 190f));
        var rarity = ThemedUI.Panel(face.Transform, "Rarity", Palette.Secondary, 20);
        rarity.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40f), new Vector2(200f, 56f));
        rarity.RaycastTarget = false;
        var rarityText = ThemedUI.Text(rarity.Transform, "Text", "", TypeScale.Caption, Palette.OnSecondary, bold: true);
        rarityText.RectTransform.Stretch();
        // Lies over the picture and the rarity badge and dims them; the equipped mark is created
        // later, so it stays on top undimmed.
        var locked = ThemedUI.Panel(face.Transform, "LockedMark", Palette.Backdrop.WithAlpha(0.6f), ThemedUI.PanelRadius);
        locked.RectTransform.Stretch();
        locked.RaycastTarget = false;
        var lockIcon = ThemedUI.Icon(locked.Transform, "Lock", IconAtlas.Lock, 80f);
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20f), new Vector2(80f, 80f));
        var active = ThemedUI.Panel(face.Transform, "EquippedMark", Palette.Primary, 20);
        active.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -26f), new Vector2(200f, 46f));
        active.RaycastTarget = false;
        var activeText = ThemedUI.Text(active.Transform, "Text", "", TypeScale.Caption, Palette.OnPrimary, bold: true);
        activeText.RectTransform.Stretch();
        LocalizedLabel.Bind(activeText, "INVENTORY_EQUIPPED");

        // Added once the parts exist, so its fields can be filled in one go. The locked, equipped
        // and selected parts are still active at this point; showing or hiding them is up to the
        // card.
        var card = obj.AddComponent<T>();
        card.cardBackground = face;
        card.rarityBackground = rarity;
        card.rarityText = rarityText;
        card.icon = icon;
        card.lockedObject = locked.SceneObject;
        card.activeObject = active.SceneObject;
        card.selectedObject = selected.SceneObject;
        var button = obj.AddComponent<Button>();
        // Press states go to the visible face, since they would not show on the clear root image.
        button.TargetGraphic = face;
        button.OnClick.AddListener(card.OnSelected);
        obj.AddComponent<PressFeedback>();
        return obj;
    }
}
