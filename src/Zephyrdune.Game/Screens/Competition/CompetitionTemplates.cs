/*
 * Builds the trophy road's interface trees in code and hands their builders to the template
 * registry. RegisterAll is the entry point: it ties a path to a builder for the screen and for the
 * reward items. The screen builder wires its nodes into the view's fields and passes BuildStep on
 * as a delegate; BuildStep does the same with BuildSeparator. The trees hold layout, colours and
 * starting visibility, while the attached components get references to the parts that change. The
 * size constants are shared between builders, so a change to one moves several nodes.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The templates of the trophy road, its steps and reward items, the song leaderboard screen and its rows, and the
/// feature-unlock reward display, in the theme.</summary>
public static partial class CompetitionTemplates
{
    public const string ItemPathPrefix = "UI/TrophyRoad/Items/";
    public const float StepHeight = 300f;
    /// <summary>
    /// Must fit inside a step: 300 less the card's insets of 14 twice and the item row's of 20
    /// twice leaves 232, so 210 has 22 to spare.
    /// </summary>
    public const float ItemSize = 210f;
    /// <summary>
    /// Horizontal centre shared by the track, the star marker and the step discs. The step card
    /// starts 80 further right, at 190, to leave this column free.
    /// </summary>
    public const float BarX = 110f;

    public static void RegisterAll()
    {
        Templates.Register(TrophyRoadView.TemplatePath, BuildTrophyRoadView);
        // These three differ only by type, so they share one component class. Each pass has its
        // own loop variable, so each lambda keeps the type it was registered with.
        foreach (var type in new[] { ItemEntryType.GEM, ItemEntryType.COIN, ItemEntryType.STAMINA })
            Templates.Register(ItemPathPrefix + Key(type), () => BuildItem<TokenTrophyRoadItem>(type, order: 0));
        Templates.Register(ItemPathPrefix + "character", () => BuildItem<CharacterTrophyRoadItem>(ItemEntryType.CHARACTER, order: 2));
        Templates.Register(ItemPathPrefix + "weapon", () => BuildItem<WeaponTrophyRoadItem>(ItemEntryType.WEAPON, order: 2));
        Templates.Register(ItemPathPrefix + "dance", () => BuildItem<DanceTrophyRoadItem>(ItemEntryType.DANCE, order: 2));
        Templates.Register(ItemPathPrefix + "lootbox", () => BuildItem<LootBoxTrophyRoadItem>(ItemEntryType.LOOT_BOX, order: 1));
        // The suffix is written out because Key would give "featureunlock" here, not "feature". A
        // path derived from Key would therefore miss this entry.
        Templates.Register(ItemPathPrefix + "feature", () => BuildItem<FeatureUnlockTrophyRoadItem>(ItemEntryType.FEATURE_UNLOCK, order: 3));
        Templates.Register(RewardTemplates.DisplayPathPrefix + "feature",
            () => RewardTemplates.BuildItemlessDisplay<FeatureUnlockRewardDisplay>(ItemEntryType.FEATURE_UNLOCK));
        RegisterLeaderboard();
        RegisterTournaments();
    }

    private static string Key(ItemEntryType type) => type.ToString().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal);

    /// <summary>
    /// Creates the label with empty text and leaves its wording to the localization key bound to
    /// it.
    /// </summary>
    internal static Label Loc(Transform parent, string name, string key, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        LocalizedLabel.Bind(ThemedUI.Text(parent, name, "", size, color, bold, alignment), key);

    // ---- trophy road ----

    public static SceneObject BuildTrophyRoadView()
    {
        // The view comes first because the nodes below are stored in its fields and the retry
        // button calls one of its methods.
        var view = ViewTemplate.Create<TrophyRoadView>("TrophyRoadView");
        var root = view.Transform;
        ThemedUI.Background(root);
        var title = Loc(root, "Title", "TROPHY_ROAD_TITLE", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 60f), new Vector2(900f, 90f));

        // The insets keep the list clear of the top and bottom bars; the extra 120 at the top also
        // leaves room for the title.
        var (viewportRect, content, scroll) = ThemedUI.ScrollColumn(root, "TrophyRoadScroll", "TrophyRoadContent", 24f,
            MenuTemplates.BottomBarHeight + 10f, 24f, MenuTemplates.TopBarHeight + 120f, 0f, 0f, 40f);

        // The bar runs down the steps' left side, behind their number discs.
        var track = ThemedUI.Panel(content, "ProgressTrack", Palette.SurfaceSunken, 18);
        // Stretched over the content's height and hung from its top, the track ends 40 short of
        // the bottom: content 940 high gives a track of 900.
        track.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 1f), new Vector2(BarX, 0), new Vector2(36f, -40f));
        track.RaycastTarget = false;
        // Keeps the track out of the content's column, where it would otherwise be stacked as a
        // row and push the steps down.
        track.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var fill = ThemedUI.Node(track.Transform, "Fill").AddComponent<Image>();
        // Insets of 6 on both sides leave a fill 24 wide inside the 36 wide track. It starts at
        // zero, so no progress shows until the amount is raised.
        fill.RectTransform.Stretch(6, 0, 6, 0);
        fill.Color = Palette.Primary;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Vertical;
        fill.FillOrigin = 1;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        view.progressFillImage = fill;

        var steps = ThemedUI.Node(content, "Steps");
        steps.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        // The column takes each step's height from its LayoutElement and does not stretch it. The
        // fitter then grows this node with the steps, so ten of them contribute 3000.
        var stepColumn = steps.AddComponent<VerticalLayoutGroup>();
        stepColumn.ChildControlHeight = true;
        stepColumn.ChildControlWidth = true;
        stepColumn.ChildForceExpandHeight = false;
        steps.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.itemRoot = steps.Transform;
        // The method itself is passed, not a built object, so every call yields a fresh step.
        view.stepDisplayPrefab = BuildStep;

        var marker = ThemedUI.Panel(content, "StarCount", Palette.Accent, 28);
        // Anchored to the content's top edge with a centred pivot, so a negative y moves it down
        // the bar. At 150 wide it spans 35 to 185 and stops just short of the cards at 190.
        marker.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(BarX, 0), new Vector2(150f, 64f));
        marker.RaycastTarget = false;
        marker.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var markerStar = ThemedUI.Icon(marker.Transform, "Star", IconAtlas.Star, 44f);
        markerStar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36f, 0), new Vector2(44f, 44f));
        var markerText = ThemedUI.Text(marker.Transform, "Count", "0", TypeScale.Body, Palette.SurfaceSunken, bold: true);
        markerText.RectTransform.Stretch(56f, 0, 8f, 0);
        // Hidden at first, so the placeholder "0" is not seen until the marker is switched on.
        marker.SceneObject.SetActive(false);
        view.starCountPanel = marker.RectTransform;
        view.starCountText = markerText;

        // Parented to the root rather than the content, so it stays in place while the list
        // scrolls.
        var error = ThemedUI.Panel(root, "ClaimedListError", Palette.Surface);
        error.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, MenuTemplates.BottomBarHeight + 150f), new Vector2(900f, 240f));
        var errorText = Loc(error.Transform, "Text", "TROPHY_ROAD_CLAIMED_ERROR", TypeScale.Body, Palette.Danger, bold: true);
        errorText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -60f), new Vector2(840f, 80f));
        // Built without a caption because Relabel binds the localized one afterwards.
        var retry = ThemedUI.PrimaryButton(error.Transform, "RetryClaimedList", "", view.RetryClaimedList);
        ((RectTransform)retry.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 70f), new Vector2(420f, ThemedUI.ButtonHeight));
        Relabel(retry, "UI_RETRY");
        error.SceneObject.SetActive(false);
        view.claimedListErrorObject = error.SceneObject;
        view.claimedListRetryObject = retry.SceneObject;

        var empty = Loc(root, "NoSeason", "TROPHY_ROAD_NO_SEASON", TypeScale.Heading, Palette.TextSecondary);
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f));
        empty.SceneObject.SetActive(false);
        view.emptyObject = empty.SceneObject;
        return view.SceneObject;
    }

    /// <summary>
    /// Depends on the button having a "Face" child that holds a "Label" child with a Label
    /// component. Renaming either node makes this throw a null reference.
    /// </summary>
    internal static void Relabel(Button button, string key) =>
        LocalizedLabel.Bind(button.Transform.Find("Face")!.Find("Label")!.SceneObject.GetComponent<Label>()!, key);

    /// <summary>
    /// Returns a blank step: its texts are empty, its item row has no children, and the disc has
    /// the inactive colour until the display component is filled in.
    /// </summary>
    public static SceneObject BuildStep()
    {
        var obj = new SceneObject("TrophyRoadStep", new RectTransform());
        // Pivot in the middle: the point a tutorial reads from the step's binding is the middle of its row, by its reward.
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, StepHeight));
        // The parent column controls child heights, so this preferred height decides the row's
        // size; the rect's own height alone would not hold.
        obj.AddComponent<LayoutElement>().PreferredHeight = StepHeight;
        var step = obj.AddComponent<TrophyRoadStepDisplay>();

        var card = ThemedUI.Panel(obj.Transform, "Card", Palette.Surface, 36);
        card.RectTransform.Stretch(BarX + 80f, 14f, 10f, 14f);
        card.RaycastTarget = false;
        var border = ThemedUI.Panel(obj.Transform, "Disc", Palette.Outline, 60);
        border.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(BarX, 0), new Vector2(120f, 120f));
        border.RaycastTarget = false;
        var number = ThemedUI.Text(border.Transform, "StepNumber", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        number.RectTransform.Stretch();

        var target = ThemedUI.Node(card.Transform, "StarTarget");
        // Takes 20 to 170 inside the card; the item row starts at 180, which leaves a gap of 10.
        target.Rect().Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(20f, 0), new Vector2(150f, 0));
        var starIcon = ThemedUI.Icon(target.Transform, "Star", IconAtlas.Star, 64f);
        starIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 34f), new Vector2(64f, 64f));
        var amount = ThemedUI.Text(target.Transform, "Amount", "", TypeScale.Heading, Palette.Primary, bold: true);
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40f), new Vector2(150f, 60f));

        var items = ThemedUI.Node(card.Transform, "Items");
        items.Rect().Stretch(180f, 20f, 20f, 20f);
        var row = items.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // Children keep their own sizes, so 210 square items and the thinner separators can share
        // the row without being resized.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;

        step.borderImage = border;
        step.activeColor = Palette.Primary;
        step.inactiveColor = Palette.Outline;
        // The disc's label goes to starTargetText, while the label under the star icon goes to
        // starAmountText. Swapping them would put each value in the other's place.
        step.starTargetText = number;
        step.starAmountText = amount;
        step.itemRoot = items.Transform;
        step.separatorPrefab = BuildSeparator;
        return obj;
    }

    public static SceneObject BuildSeparator()
    {
        var obj = new SceneObject("Separator", new RectTransform());
        // Its height is 0.7 of an item, 147, so it stays shorter than the items beside it.
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, ItemSize * 0.7f));
        var line = obj.AddComponent<Image>();
        line.Color = Palette.Outline;
        line.RaycastTarget = false;
        return obj;
    }

    /// <summary>
    /// All item kinds share this tree. T picks only the component that drives it, type picks the
    /// object name and starting sprite, and order is stored on the component.
    /// </summary>
    public static SceneObject BuildItem<T>(ItemEntryType type, int order) where T : TrophyRoadItem, new()
    {
        var obj = new SceneObject("TrophyRoadItem_" + Key(type), new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ItemSize, ItemSize));
        var background = ThemedUI.Panel(obj.Transform, "Background", Palette.SurfaceSunken, 28);
        background.RectTransform.Stretch();
        var picture = ThemedUI.Node(obj.Transform, "Picture").AddComponent<Image>();
        picture.Sprite = App.GameApplication.GetResourceSprite(RewardTemplates.ItemSprite(type));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // The picture uses the upper 70 percent and the name the lower 30. At 210 that is 147
        // high, less 30, so the picture gets 160 by 117.
        picture.RectTransform.Set(new Vector2(0, 0.3f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-50f, -30f));
        var name = ThemedUI.Text(obj.Transform, "Name", "", TypeScale.Caption, Palette.TextPrimary, bold: true);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, 0));
        // Added after the picture and name so that it covers both, and it takes no raycasts
        // itself.
        var claimed = ThemedUI.Node(obj.Transform, "Claimed").AddComponent<Image>();
        claimed.Color = Palette.Backdrop;
        claimed.RaycastTarget = false;
        claimed.RectTransform.Stretch();
        var tick = Loc(claimed.Transform, "Text", "TROPHY_ROAD_CLAIMED", TypeScale.Body, Palette.Accent, bold: true);
        tick.RectTransform.Stretch();
        claimed.SceneObject.SetActive(false);

        var item = obj.AddComponent<T>();
        item.backgroundImage = background;
        item.availableColor = Palette.Secondary;
        item.unavailableColor = Palette.SurfaceSunken;
        item.itemImage = picture;
        item.itemNameText = name;
        item.claimedObject = claimed.SceneObject;
        item.order = order;
        var button = obj.AddComponent<Button>();
        // The button and the item share the background image, which starts in the same colour as
        // unavailableColor. The item must already exist here, since the click listener is bound to
        // its OnClaim.
        button.TargetGraphic = background;
        button.OnClick.AddListener(item.OnClaim);
        obj.AddComponent<PressFeedback>();
        return obj;
    }
}
