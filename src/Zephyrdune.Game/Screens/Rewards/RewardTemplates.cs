/*
 * Builds the scene objects of the reward chain in code and registers their builders with Templates
 * by path. A builder creates the nodes, adds the display or icon component and hands it references
 * to its widgets; amounts and names stay empty until that component's Init runs. Displays share
 * Frame, and the character, weapon and dance ones add the Compensation panel. Icons for the reward
 * types share BuildIcon. Default pictures come through the nested GameApp cache, so builders of
 * the same type reuse one sprite.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>The templates of the reward chain, in the theme: the wrapper, one display per item type and the small icons,
/// under the paths the item types' records name.</summary>
public static class RewardTemplates
{
    /// <summary>
    /// The rest of the path is the item type's key. The prefabPath and RewardIconPath values in the
    /// item data have to match these strings, or the wrapper skips the display and
    /// RewardIcon.Create returns null.
    /// </summary>
    public const string DisplayPathPrefix = "UI/Rewards/Displays/";
    public const string IconPathPrefix = "UI/Rewards/Icons/";

    /// <summary>Sprite of each item type's picture (drawn by the Tools).</summary>
    public static string ItemSprite(ItemEntryType type) => "Sprites/Items/"
        + (type == ItemEntryType.FEATURE_UNLOCK ? "feature" : type.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal));

    /// <summary>
    /// The loot-box display is registered only while its path is still free, so another display for
    /// that path must already be visible to Templates.Exists when this runs.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(RewardDisplayWrapper.TemplatePath, BuildWrapper);
        foreach (var type in new[] { ItemEntryType.GEM, ItemEntryType.COIN, ItemEntryType.STAMINA, ItemEntryType.STAR })
        {
            // GEM gives "gem", so its display is registered as "UI/Rewards/Displays/gem" and its
            // icon as "UI/Rewards/Icons/gem".
            var name = Key(type);
            // The foreach variable is new on each pass, so each stored lambda keeps its own type
            // even though it runs long after the loop.
            Templates.Register(DisplayPathPrefix + name, () => BuildTokenDisplay(type));
            Templates.Register(IconPathPrefix + name, () => BuildIcon<TokenRewardIcon>(type));
        }
        Templates.Register(DisplayPathPrefix + "character", BuildCharacterDisplay);
        Templates.Register(DisplayPathPrefix + "weapon", () => BuildItemDisplay<WeaponRewardDisplay>(ItemEntryType.WEAPON));
        Templates.Register(DisplayPathPrefix + "dance", () => BuildItemDisplay<DanceRewardDisplay>(ItemEntryType.DANCE));
        Templates.Register(IconPathPrefix + "character", () => BuildIcon<CharacterRewardIcon>(ItemEntryType.CHARACTER));
        Templates.Register(IconPathPrefix + "weapon", () => BuildIcon<WeaponRewardIcon>(ItemEntryType.WEAPON));
        Templates.Register(IconPathPrefix + "dance", () => BuildIcon<DanceRewardIcon>(ItemEntryType.DANCE));
        Templates.Register(IconPathPrefix + "lootbox", () => BuildIcon<LootBoxRewardIcon>(ItemEntryType.LOOT_BOX));
        // The animated loot-box display replaces this plain one where the build has it.
        if (!Templates.Exists(DisplayPathPrefix + "lootbox"))
            Templates.Register(DisplayPathPrefix + "lootbox", () => BuildItemlessDisplay<OpenedLootBoxDisplay>(ItemEntryType.LOOT_BOX));
    }

    /// <summary>
    /// LOOT_BOX becomes "lootbox", the same spelling as the literal paths in RegisterAll. Invariant
    /// casing keeps the keys equal under every system language.
    /// </summary>
    private static string Key(ItemEntryType type) => type.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal);

    public static SceneObject BuildWrapper()
    {
        var view = ViewTemplate.Create<RewardDisplayWrapper>("RewardDisplayWrapper", animated: true);
        var backdrop = ThemedUI.Node(view.Transform, "Backdrop").AddComponent<Image>();
        backdrop.Color = Palette.Backdrop.WithAlpha(0.9f);
        backdrop.RectTransform.Stretch();
        var root = ThemedUI.Node(view.Transform, "Displays");
        root.Rect().Stretch();
        // LoadNext parents each display here; left null, a display would be created but not
        // attached to the wrapper.
        view.displayRoot = root.Transform;
        return view.SceneObject;
    }

    /// <summary>The common frame of a display: glow, picture, title, description, the loot-box position and the tap to go on.</summary>
    private static (SceneObject Obj, T Display) Frame<T>(string name, ItemEntryType type) where T : NormalRewardDisplay, new()
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Rect().Stretch();
        var glow = ThemedUI.Node(obj.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Primary.WithAlpha(0.5f);
        // The glow is large and only decorative, so it takes no raycasts and cannot catch a tap
        // meant for the button.
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200f), new Vector2(1100f, 1100f));
        var title = ThemedUI.Text(obj.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 600f), new Vector2(900f, 100f));
        LocalizedLabel.Bind(title, "REWARD_TITLE");
        var image = ThemedUI.Node(obj.Transform, "Picture").AddComponent<Image>();
        // The general picture of the type. An Init such as the weapon display's may replace it,
        // and it stays when the item has no record, icon path or sprite of its own.
        image.Sprite = GameApp.ItemSprite(type);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220f), new Vector2(480f, 480f));
        // Starts empty and is written by the display's Init, for example "+50" for 50 gems or a
        // weapon's name.
        var description = ThemedUI.Text(obj.Transform, "Description", "", TypeScale.Display, Palette.Primary, bold: true);
        description.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -140f), new Vector2(960f, 130f));

        var info = ThemedUI.Panel(obj.Transform, "LootBoxInfo", Palette.Secondary, 30);
        info.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 720f), new Vector2(300f, 80f));
        info.RaycastTarget = false;
        var infoText = ThemedUI.Text(info.Transform, "Text", "", TypeScale.Body, Palette.OnSecondary, bold: true);
        infoText.RectTransform.Stretch();
        // Starts inactive, so the box stays out of sight unless something switches on
        // lootBoxInfoObject.
        info.SceneObject.SetActive(false);

        // The widgets are assigned here, before the wrapper calls Init. A forgotten assignment
        // raises no error, because the setters skip null widgets; the text or picture just stays
        // unchanged.
        var display = obj.AddComponent<T>();
        display.image = image;
        display.titleText = title;
        display.descriptionText = description;
        display.lootBoxInfoObject = info.SceneObject;
        display.lootBoxInfoText = infoText;
        // The button goes through Continue and not straight to Finish, because a character display
        // has to be ended by its own End method.
        var go = ThemedUI.PrimaryButton(obj.Transform, "RewardContinue", "", () => Continue(display));
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 260f), new Vector2(620f, ThemedUI.ButtonHeight));
        // The names "Face" and "Label" must match the children that PrimaryButton creates; if
        // either were renamed, this line would throw while the display is being built.
        LocalizedLabel.Bind(go.Transform.Find("Face")!.Find("Label")!.SceneObject.GetComponent<Label>()!, "REWARD_CONTINUE");
        return (obj, display);
    }

    // A character display waits for its model to grow in; the others end at once.
    private static void Continue(RewardDisplay display)
    {
        if (display is CharacterRewardDisplay character)
            character.End();
        else
            display.Finish();
    }

    /// <summary>
    /// The key in the object name tells the four amount displays apart, as in
    /// "TokenRewardDisplay_coin". Frame has already wired everything they need, so just the object
    /// is used.
    /// </summary>
    public static SceneObject BuildTokenDisplay(ItemEntryType type) => Frame<TokenRewardDisplay>("TokenRewardDisplay_" + Key(type), type).Obj;

    public static SceneObject BuildCharacterDisplay()
    {
        var (obj, display) = Frame<CharacterRewardDisplay>("CharacterRewardDisplay", ItemEntryType.CHARACTER);
        // Names can run much longer than amounts, so the description drops from the frame's
        // Display size to Title.
        display.descriptionText!.FontSize = TypeScale.Title;
        var model = ThemedUI.Node(obj.Transform, "Model").AddComponent<RawImage>();
        model.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220f), new Vector2(560f, 560f));
        model.RaycastTarget = false;
        // Starts disabled, so the flat picture shows alone at first. Both are placed at the same
        // point (0, 220), so the model appears where the picture is.
        model.Enabled = false;
        display.character3DImage = model;
        // Without a live model the character's picture grows in.
        display.zoomTarget = display.image!.Transform;
        (display.compensationObject, display.compensationItemRoot) = Compensation(obj.Transform);
        return obj;
    }

    /// <summary>
    /// Takes any NormalRewardDisplay and adds no compensation panel, which suits a loot box: it has
    /// no duplicate to make up for.
    /// </summary>
    public static SceneObject BuildItemlessDisplay<T>(ItemEntryType type) where T : NormalRewardDisplay, new()
    {
        var (obj, display) = Frame<T>(typeof(T).Name, type);
        display.descriptionText!.FontSize = TypeScale.Title;
        return obj;
    }

    /// <summary>
    /// Adds the compensation panel to the frame and gives the display both the panel and its item
    /// row.
    /// </summary>
    public static SceneObject BuildItemDisplay<T>(ItemEntryType type) where T : ItemRewardDisplay, new()
    {
        var (obj, display) = Frame<T>(typeof(T).Name, type);
        display.descriptionText!.FontSize = TypeScale.Title;
        (display.compensationObject, display.compensationItemRoot) = Compensation(obj.Transform);
        return obj;
    }

    /// <summary>The hidden panel that lists what was given instead of a duplicate.</summary>
    private static (SceneObject Panel, Transform Root) Compensation(Transform parent)
    {
        var panel = ThemedUI.Panel(parent, "Compensation", Palette.Surface);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -365f), new Vector2(900f, 340f));
        panel.RaycastTarget = false;
        var caption = ThemedUI.Text(panel.Transform, "Caption", "", TypeScale.Body, Palette.TextSecondary, bold: true);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -44f), new Vector2(860f, 60f));
        LocalizedLabel.Bind(caption, "REWARD_DUPLICATE");
        var row = ThemedUI.Node(panel.Transform, "Items");
        row.Rect().Stretch(30f, 16f, 30f, 84f);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Icons keep the preferred width from their LayoutElement and are not stretched to fill
        // the row: two icons of 200 with the spacing of 20 take up 420 and sit centred.
        layout.ChildForceExpandWidth = false;
        panel.SceneObject.SetActive(false);
        // The row is returned as the root, not the panel, so that icons created under it are
        // arranged by the layout group and stay clear of the caption.
        return (panel.SceneObject, row.Transform);
    }

    /// <summary>
    /// One layout serves each icon type; T decides only how Init fills it.
    /// </summary>
    public static SceneObject BuildIcon<T>(ItemEntryType type) where T : RewardIcon, new()
    {
        var obj = new SceneObject("RewardIcon_" + Key(type), new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 260f));
        var face = ThemedUI.Panel(obj.Transform, "Face", Palette.SurfaceSunken, 30);
        face.RectTransform.Stretch();
        face.RaycastTarget = false;
        var image = ThemedUI.Node(face.Transform, "Icon").AddComponent<Image>();
        image.Sprite = GameApp.ItemSprite(type);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // The anchors split the face at 30 percent of its height, picture above and info below. At
        // 200 by 260 the info gets 78 of the height, and the picture 182 less 30, so 152, with a
        // width of 160.
        image.RectTransform.Set(new Vector2(0, 0.3f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40f, -30f));
        var info = ThemedUI.Node(face.Transform, "Info");
        info.Rect().Set(new Vector2(0, 0), new Vector2(1, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, 0));
        var text = ThemedUI.Text(info.Transform, "Text", "", TypeScale.Caption, Palette.TextPrimary, bold: true);
        text.RectTransform.Stretch();
        var icon = obj.AddComponent<T>();
        icon.icon = image;
        icon.infoPanel = info;
        icon.infoText = text;
        var element = obj.AddComponent<LayoutElement>();
        // A starting width only: RewardIcon.Create replaces it through SetLayoutSize before Init,
        // while the height stays 260.
        element.PreferredWidth = 200f;
        element.PreferredHeight = 260f;
        icon.layoutElement = element;
        return obj;
    }

    /// <summary>An item type's icon with an amount, for lists of prizes.</summary>
    public static SceneObject BuildGroupIcon()
    {
        // The item type is unknown here, so no sprite is set; RewardGroupIcon.Init supplies it.
        // RegisterAll gives this builder no path, so it is called directly.
        var obj = new SceneObject("RewardGroupIcon", new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f));
        var image = ThemedUI.Node(obj.Transform, "Icon").AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Stretch(10f, 30f, 10f, 0);
        // The amount has its own node because SetAmount deactivates the label's whole object for 0
        // or less, and the picture must stay visible.
        var amount = ThemedUI.Text(obj.Transform, "Amount", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        amount.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 50f));
        var icon = obj.AddComponent<RewardGroupIcon>();
        icon.icon = image;
        icon.amountText = amount;
        return obj;
    }

    /// <summary>The pictures, loaded once per path.</summary>
    private static class GameApp
    {
        /// <summary>
        /// A null result is stored too, so a missing sprite is looked up once and stays missing
        /// while the program runs. The dictionary has no lock, so templates must be built on one
        /// thread.
        /// </summary>
        private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);

        public static Sprite? ItemSprite(ItemEntryType type)
        {
            // The class name is needed: a plain ItemSprite would mean this method, which returns a
            // sprite and not the path.
            var path = RewardTemplates.ItemSprite(type);
            if (!Cache.TryGetValue(path, out var sprite))
                Cache[path] = sprite = App.GameApplication.GetResourceSprite(path);
            return sprite;
        }
    }
}
