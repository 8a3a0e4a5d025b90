/*
 * Builds the home screens in code and registers each builder under its template path. RegisterAll
 * is the entry point; a builder creates the view component first, adds themed nodes under it,
 * wires their presses to the view's methods and stores the parts in the view's fields. Loc,
 * ModeButton, Badge and VolumeRow are the shared pieces, and captions are bound to localization
 * keys. Parts that depend on state, such as locks, badges and notices, are mostly built hidden and
 * handed over by reference. TabPlaceholderView stands in for tab paths that have no template when
 * RegisterAll runs.
 */
using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The templates of the home screens, in the theme: the song list and its row, both bars, the settings, and a
/// plain screen for the tabs whose screens are not there yet.</summary>
public static class MenuTemplates
{
    public const string SongRowPath = "UI/Menu/SongItem";

    /// <summary>Height of the top bar and of the bottom tab bar.</summary>
    public const float TopBarHeight = 150f;
    /// <summary>
    /// The song list also computes its insets from both bar heights, so a change here moves its
    /// scroll area and buttons too.
    /// </summary>
    public const float BottomBarHeight = 190f;

    /// <summary>
    /// The library tab has no entry here, so no placeholder is ever registered for it; the other
    /// four tabs get one if their path is free.
    /// </summary>
    private static readonly string[] TabPaths =
    [
        BottomBarView.ShopViewPath, BottomBarView.InventoryViewPath, BottomBarView.TournamentViewPath, BottomBarView.TrophyRoadViewPath,
    ];

    /// <summary>Registers every template; a tab screen registered by its own screen is kept.</summary>
    public static void RegisterAll()
    {
        Templates.Register(SongsView.TemplatePath, BuildSongsView);
        Templates.Register(SongRowPath, BuildSongRow);
        Templates.Register(BottomBarView.TemplatePath, BuildBottomBar);
        Templates.Register(TopBarView.TemplatePath, BuildTopBar);
        Templates.Register(SettingView.TemplatePath, BuildSettingView);
        Wallet.WalletTemplates.RegisterAll();
        foreach (var path in TabPaths)
        {
            // The check sees only what is registered by this point. The foreach variable is new in
            // each round, so every lambda keeps its own path.
            if (!Templates.Exists(path))
                Templates.Register(path, () => BuildTabPlaceholder(path));
        }
    }

    /// <summary>
    /// Creates the label with the key as its first text and then binds it to the same key; the
    /// bound label is returned so that the caller can place it.
    /// </summary>
    internal static Label Loc(Transform parent, string name, string key, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        LocalizedLabel.Bind(ThemedUI.Text(parent, name, key, size, color, bold, alignment), key);

    internal static void Relabel(Button button, string key)
    {
        // Goes through the labels below the button but binds only those whose object is named
        // exactly "Label", so other texts on the button, such as a "Value" label, keep their
        // content.
        foreach (var label in button.SceneObject.GetComponentsInChildren<Label>())
        {
            if (label.SceneObject.Name == "Label")
                LocalizedLabel.Bind(label, key);
        }
    }

    // ---- song list ----

    public static SceneObject BuildSongsView()
    {
        // The view comes first because the buttons below take its methods as handlers. Later
        // siblings are drawn over earlier ones, so the background has to be the first child.
        var view = ViewTemplate.Create<SongsView>("SongsView");
        var root = view.Transform;
        ThemedUI.Background(root);
        // The glow gets no tint here; the view receives it together with one colour for each of
        // the two modes. It takes no raycasts, so it cannot swallow touches.
        var glow = ThemedUI.Node(root, "ModeGlow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -420f), new Vector2(1500f, 1100f));
        view.fillBG = glow;
        view.svBGColor = Palette.Secondary.WithAlpha(0.55f);
        view.ksBGColor = Palette.Brand.WithAlpha(0.45f);

        // The mode switch: one pill with the two modes, the current one lit, between the wallet button and the trophy and settings buttons.
        var modes = ThemedUI.Node(root, "ModeButtons");
        modes.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-55f, -TopBarHeight - 90f), new Vector2(630f, 116f));
        view.modeAnimators = modes.AddComponent<CanvasGroup>();
        var track = ThemedUI.Panel(modes.Transform, "Track", Palette.SurfaceSunken, 58);
        track.RectTransform.Stretch();
        // The two halves start at 0 and 0.5 of the pill's width. The fields are arrays, so each
        // mode's button is wrapped in an array of one.
        view.svModeBtns = [ModeButton(modes.Transform, "SkyvaultModeButton", "MENU_SKYVAULT", 0f, view.TriggerSVMode)];
        view.ksModeBtns = [ModeButton(modes.Transform, "KestrelModeButton", "MENU_KESTREL", 0.5f, view.TriggerKSMode)];

        var settings = ThemedUI.IconButton(root, "SettingsButton", IconAtlas.Settings, view.OnSettingPressed, 104f);
        ((RectTransform)settings.Transform).Place(new Vector2(1f, 1f), new Vector2(-96f, -TopBarHeight - 90f), new Vector2(104f, 104f));
        var wallet = ThemedUI.IconButton(root, "WalletButton", IconAtlas.Gem, view.OnWalletClicked, 104f);
        ((RectTransform)wallet.Transform).Place(new Vector2(0f, 1f), new Vector2(96f, -TopBarHeight - 90f), new Vector2(104f, 104f));

        // Shares the settings button's row at 150 + 90 = 240 below the top. Its centre is 204 from
        // the right edge and the settings button's is 96, so with widths of 96 and 104 a gap of 8
        // stays between them.
        var leaderboard = ThemedUI.IconButton(root, "LeaderboardButton", IconAtlas.Trophy, view.OnLeaderboardPressed, 96f);
        ((RectTransform)leaderboard.Transform).Place(new Vector2(1f, 1f), new Vector2(-204f, -TopBarHeight - 90f), new Vector2(96f, 96f));

        // The active character stands in a band of its own above the list, its name beside it.
        var standGlow = ThemedUI.Node(root, "CharacterGlow").AddComponent<Image>();
        standGlow.Sprite = ThemeSprites.SoftGlow;
        standGlow.Color = Palette.Glow;
        standGlow.RaycastTarget = false;
        standGlow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-170f, -TopBarHeight - 310f), new Vector2(420f, 340f));
        var preview = ThemedUI.Node(root, "CharacterPreview").AddComponent<RawImage>();
        preview.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-170f, -TopBarHeight - 310f), new Vector2(300f, 300f));
        preview.RaycastTarget = false;
        // Disabled until there is a picture to show, so an empty RawImage does not draw a plain
        // block in the band.
        preview.Enabled = false;
        view.characterName = ThemedUI.Text(root, "CharacterName", "", TypeScale.Title, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        view.characterName.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(190f, -TopBarHeight - 310f), new Vector2(420f, 100f));
        view.model3DImage = preview;

        // The insets keep the list clear of its neighbours: 190 + 10 = 200 at the bottom for the
        // tab bar, and 150 + 480 = 630 at the top. The character's glow, centred 460 down and 340
        // high, ends exactly at 630.
        var (_, content, scroll) = ThemedUI.ScrollArea(root, "SongsScroll", "SongList", 40f, BottomBarHeight + 10f, 40f, TopBarHeight + 480f);
        scroll.OnValueChanged.AddListener(view.OnScrollViewChange);
        view.songsScrollView = scroll;
        view.listParent = content;
        // Rows are parented to the same transform whose size is adjusted, so listParent and
        // resizeContent must stay the same object.
        view.resizeContent = content;
        // This hands over the builder, not a built row, so each call yields a fresh row.
        view.songItemPref = BuildSongRow;

        var promo = ThemedUI.Panel(content, "CrossPromoSlot", Palette.SurfaceSunken);
        // Hidden from the start, so the slot shows nothing until a promotion service is there to
        // fill it.
        promo.SceneObject.SetActive(false);
        view.crossPromoButton = promo.SceneObject;

        var empty = Loc(root, "EmptySongs", "MENU_SONGS_EMPTY", TypeScale.Body, Palette.TextSecondary);
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(900f, 120f));
        empty.SceneObject.SetActive(false);
        view.emptyText = empty.SceneObject;

        // Reuses the Back icon, turned by a quarter turn below. A normalized position of 1 is the
        // top of the list. The button is built hidden, and the view gets it as FixedButton.
        var fixedButton = ThemedUI.IconButton(root, "ScrollTopButton", IconAtlas.Back, () => scroll.VerticalNormalizedPosition = 1f, 100f);
        ((RectTransform)fixedButton.Transform).Place(new Vector2(1f, 0f), new Vector2(-90f, BottomBarHeight + 80f), new Vector2(100f, 100f));
        ((RectTransform)fixedButton.Transform).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        fixedButton.SceneObject.SetActive(false);
        view.FixedButton = fixedButton.SceneObject;
        return view.SceneObject;
    }

    /// <summary>One half of a two-choice pill (the mode switch, the leaderboard's difficulty switch).</summary>
    internal static CustomizeButton ModeButton(Transform parent, string name, string key, float left, Action onClick)
    {
        var obj = ThemedUI.Node(parent, name);
        // Spans half the parent's width from left, so 0.5 covers 0.5 to 1. The negative size takes
        // 12 off the width and height, which leaves 6 of the track visible on each side.
        obj.Rect().Set(new Vector2(left, 0), new Vector2(left + 0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, -12f));
        var face = ThemedUI.Panel(obj.Transform, "Face", Palette.Primary, 52);
        face.RectTransform.Stretch();
        var label = Loc(obj.Transform, "Label", key, TypeScale.Heading, Palette.OnPrimary, bold: true);
        label.RectTransform.Stretch();
        var look = obj.AddComponent<CustomizeButton>();
        look.CustomButton = face;
        look.InnerText = label;
        // Active comes first, then inactive. The inactive face is clear, so the sunken track shows
        // through and only the dimmed caption remains.
        look.statusColor = [Palette.Primary, Color.Clear];
        // ButtonIcon stays unset here, so these colours reach only the label.
        look.innerColor = [Palette.OnPrimary, Palette.TextSecondary];
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        // The listener goes through the look, which reads pressedAction at the moment of the
        // press. That is why the action can be set after this line, or replaced later.
        button.OnClick.AddListener(look.OnButtonPressed);
        look.pressedAction = _ => onClick();
        obj.AddComponent<PressFeedback>();
        // No state is chosen here: both halves keep the lit colours they were built with until
        // SetEnable is called on them.
        return look;
    }

    /// <summary>
    /// Lets the plain song row be passed as a parameterless builder, as the song list does.
    /// </summary>
    public static SceneObject BuildSongRow() => BuildSongRow<SongItem>();

    /// <summary>A song row with the row component T (the tournament screen's rows derive from the song list's).</summary>
    public static SceneObject BuildSongRow<T>() where T : SongItem, new()
    {
        var row = new SceneObject("SongItem", new RectTransform());
        // Anchored along the parent's top edge with its pivot at the top, so the row follows the
        // parent's width, keeps a fixed height and is positioned by its upper edge.
        row.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, SongsView.SONG_HEIGHT));
        var item = row.AddComponent<T>();
        item.animator = row.AddComponent<CanvasGroup>();
        // An invisible graphic over the whole row. It receives the touches, because the lip, face,
        // shine and disc above it have their raycasts turned off.
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;

        var lip = ThemedUI.Panel(row.Transform, "Lip", Palette.SurfaceSunken, 44);
        // Shifted 8 down against the face, so a darker strip shows under it and the row looks
        // raised. Badge uses the same offsets.
        lip.RectTransform.Stretch(0, -8f, 0, 8f);
        lip.RaycastTarget = false;
        var face = ThemedUI.Panel(row.Transform, "Face", Palette.Surface, 44);
        face.RectTransform.Stretch();
        face.RaycastTarget = false;
        var rim = ThemedUI.Panel(face.Transform, "Shine", Color.White.WithAlpha(0.06f), 36);
        // Covers only the upper half of the face, with 8 free at each side, as a faint highlight.
        rim.RectTransform.Set(new Vector2(0, 0.5f), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(-16, -12));
        rim.RaycastTarget = false;

        var disc = ThemedUI.Node(face.Transform, "Album").AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Brand;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28f, 0), new Vector2(146f, 146f), new Vector2(0, 0.5f));
        var note = ThemedUI.Icon(disc.Transform, "Note", IconAtlas.Library, 92f);
        note.RectTransform.AnchoredPosition = Vector2.Zero;
        item.imgAlbum = disc;
        item.albumColors = [Palette.Brand, Palette.Secondary, Palette.Accent, Palette.PrimaryShade];

        var name = ThemedUI.Text(face.Transform, "Name", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        // The text starts at 200, 26 past the disc's right edge at 28 + 146 = 174. Its width is
        // the row's less 480, so it ends 280 before the right edge, clear of the badges that begin
        // at 28 + 230 = 258.
        name.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(200f, -8f), new Vector2(-480f, 0));
        item.songName = name;

        var trophy = ThemedUI.Icon(face.Transform, "BestIcon", IconAtlas.Trophy, 44f);
        trophy.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(200f, -40f), new Vector2(44f, 44f), new Vector2(0, 0.5f));
        var best = ThemedUI.Text(face.Transform, "BestScore", "0", TypeScale.Caption, Palette.TextSecondary, bold: true, TextAnchor.MiddleLeft);
        best.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(254f, -40f), new Vector2(200f, 44f), new Vector2(0, 0.5f));
        item.bestScore = best;

        var stars = ThemedUI.Node(face.Transform, "Stars");
        stars.Rect().Place(new Vector2(0, 0.5f), new Vector2(440f, -40f), new Vector2(200f, 52f), new Vector2(0, 0.5f));
        var starLayout = stars.AddComponent<HorizontalLayoutGroup>();
        starLayout.Spacing = 4f;
        item.starRoot = stars.Transform;
        // A builder again, so each star added under starRoot is a new object.
        item.starPrefab = SmallStar;

        var error = Loc(face.Transform, "DownloadError", "MENU_DOWNLOAD_FAILED", TypeScale.Caption, Palette.Danger, alignment: TextAnchor.MiddleLeft);
        error.RectTransform.Place(new Vector2(0, 0f), new Vector2(200f, 26f), new Vector2(560f, 36f), new Vector2(0, 0.5f));
        error.SceneObject.SetActive(false);
        item.errorText = error;

        // The state badge on the right: play, download, progress; or the video unlock while locked.
        var badges = ThemedUI.Node(face.Transform, "Badges");
        badges.Rect().Place(new Vector2(1, 0.5f), new Vector2(-28f, 0), new Vector2(230f, 104f), new Vector2(1, 0.5f));
        var play = Badge(badges.Transform, "PlayBadge", Palette.Primary, Palette.PrimaryShade, "MENU_PLAY", Palette.OnPrimary, null);
        var get = Badge(badges.Transform, "DownloadBadge", Palette.Secondary, Palette.SecondaryShade, "MENU_DOWNLOAD", Palette.OnSecondary, null);
        var loading = ThemedUI.Node(badges.Transform, "DownloadingBadge");
        loading.Rect().Stretch();
        var bar = ThemedUI.ProgressBar(loading.Transform, "Progress", new Vector2(220f, 40f));
        var download = row.AddComponent<DownloadButton>();
        // The three objects are told apart only by their position: play, download, downloading.
        // Keep this order when a badge is changed.
        download.statusObjs = [play, get, loading];
        download.progression = bar;
        // All of them fill the same slot and would be drawn over one another, so they start
        // hidden.
        foreach (var obj in download.statusObjs)
            obj!.SetActive(false);
        item.downloadButton = download;

        // Only this badge has an icon. It fills the same slot as the three download states, so it
        // starts hidden as well.
        var unlock = Badge(badges.Transform, "UnlockBadge", Palette.Accent, Palette.SecondaryShade, "MENU_UNLOCK", Palette.OnPrimary, IconAtlas.Video);
        unlock.SetActive(false);
        unlock.AddComponent<CanvasGroup>();
        item.watchAdBtn = unlock;
        // watchAdBtn and RVLoadIcon are the same object, so hiding one hides the other; the badge
        // is in LockedItems too.
        item.RVLoadIcon = unlock;

        var shade = ThemedUI.Panel(face.Transform, "LockShade", Palette.Backdrop.WithAlpha(0.45f), 44);
        shade.RectTransform.Stretch();
        // The shade must not take touches, or a press on a locked row would stop here instead of
        // reaching the row's button.
        shade.RaycastTarget = false;
        shade.SceneObject.SetActive(false);
        var lockIcon = ThemedUI.Icon(disc.Transform, "Lock", IconAtlas.Lock, 72f);
        lockIcon.RectTransform.AnchoredPosition = Vector2.Zero;
        lockIcon.SceneObject.SetActive(false);
        // The lock and the note sit at the same spot on the disc, so one set has to be hidden
        // while the other is shown. The row is built in the unlocked look.
        item.LockedItems = [unlock, shade.SceneObject, lockIcon.SceneObject];
        item.UnlockedItems = [note.SceneObject];
        // The shade sits under the badges so the unlock badge stays bright.
        badges.Transform.SetAsLastSibling();

        var button = row.AddComponent<Button>();
        // The button sits on the row, but its tint goes to the face, because the row's own graphic
        // is invisible.
        button.TargetGraphic = face;
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        button.OnClick.AddListener(item.OnButtonTap);
        item.playButton = button;
        row.AddComponent<PressFeedback>();

        var debugStars = ThemedUI.IconButton(face.Transform, "FullStarButton", IconAtlas.Star, item.DebugFullStar, 64f);
        ((RectTransform)debugStars.Transform).Place(new Vector2(1, 1), new Vector2(-290f, -36f), new Vector2(64f, 64f));
        // The debug shortcut stays out of sight unless it is switched on through
        // fullStarButtonObject.
        debugStars.SceneObject.SetActive(false);
        item.fullStarButtonObject = debugStars.SceneObject;
        return row;
    }

    private static SceneObject SmallStar()
    {
        var star = GameViewTemplate.StarIcon(extra: false);
        // The size is set on the rect and again on the LayoutElement, because the row's layout
        // group reads preferred sizes. With a spacing of 4, three stars take 3 * 48 + 2 * 4 = 152
        // of the 200 available.
        star.Rect().SizeDelta = new Vector2(48f, 48f);
        var element = star.AddComponent<LayoutElement>();
        element.PreferredWidth = 48f;
        element.PreferredHeight = 48f;
        return star;
    }

    private const float BadgeMargin = 12f;

    /// <summary>
    /// Builds a look only: a lip, a face, an optional icon and a caption. It adds no Button, and
    /// both panels ignore raycasts, so a press on a badge is handled by the row below. A null icon
    /// leaves the caption the full width.
    /// </summary>
    private static SceneObject Badge(Transform parent, string name, Color face, Color lip, string key, Color ink, string? icon)
    {
        var root = ThemedUI.Node(parent, name);
        root.Rect().Stretch();
        var shade = ThemedUI.Panel(root.Transform, "Lip", lip, 40);
        shade.RectTransform.Stretch(0, -8f, 0, 8f);
        shade.RaycastTarget = false;
        var body = ThemedUI.Panel(root.Transform, "Face", face, 40);
        body.RectTransform.Stretch();
        body.RaycastTarget = false;
        float left = 0;
        if (icon is not null)
        {
            var image = ThemedUI.Icon(body.Transform, "Icon", icon, 56f);
            image.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20f, 0), new Vector2(56f, 56f), new Vector2(0, 0.5f));
            // Moves the caption's left inset past most of the icon; without an icon the inset
            // stays 0 and BadgeMargin takes over, so the two cases give 66 and 12.
            left = 66f;
        }
        var label = Loc(body.Transform, "Label", key, TypeScale.Body, ink, bold: true);
        // A margin on both sides, so a long caption never touches the badge's edge; a longer one is drawn smaller.
        label.RectTransform.Stretch(MathF.Max(left, BadgeMargin), 0, BadgeMargin, 0);
        LocalizedLabel.FitWidth(label);
        return root;
    }

    // ---- bars ----

    public static SceneObject BuildBottomBar()
    {
        var view = ViewTemplate.Create<BottomBarView>("BottomBarView", fullscreen: false);
        // Relies on ViewTemplate.Create having put a CanvasGroup on the view; without one this
        // line would throw. Blocking raycasts keeps touches on the bar from reaching the screen
        // behind it.
        view.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        var rect = view.Transform as RectTransform;
        rect!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, BottomBarHeight));
        var panel = ThemedUI.Panel(view.Transform, "Bar", Palette.SurfaceSunken.WithAlpha(0.96f), 48);
        // Reaches 48 below the view, the same amount as the panel's corner size, so the rounded
        // lower corners fall outside the bar and only the upper ones show.
        panel.RectTransform.Stretch(0, -48f, 0, 0);
        var edge = ThemedUI.Node(panel.Transform, "Edge").AddComponent<Image>();
        edge.Color = Palette.Outline.WithAlpha(0.6f);
        edge.RaycastTarget = false;
        edge.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-80f, 4f));
        (string Icon, string Key, string Feature, Action<BottomBarView> Click)[] tabs =
        [
            (IconAtlas.Shop, "MENU_SHOP", "", v => v.OnShopClicked()),
            (IconAtlas.Inventory, "MENU_INVENTORY", "", v => v.OnInventoryClicked()),
            (IconAtlas.Library, "MENU_LIBRARY", "", v => v.OnLibraryClicked()),
            (IconAtlas.Tournament, "MENU_TOURNAMENT", "Tournament", v => v.OnTournamentClicked()),
            (IconAtlas.Trophy, "MENU_TROPHY_ROAD", "", v => v.OnTrophyRoadClicked()),
        ];
        var buttons = new BottomBarButton[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The index is cast straight to the status, so the order of the table above must match
            // the values of ButtonStatus. Moving an entry would give a tab another tab's name and
            // status.
            var status = (BottomBarView.ButtonStatus)i;
            var obj = ThemedUI.Node(view.Transform, "Tab_" + status);
            // Each tab takes an equal share of the width: with five tabs the third one, at index
            // 2, spans 0.4 to 0.6.
            var left = i / (float)tabs.Length;
            obj.Rect().Set(new Vector2(left, 0), new Vector2(left + 1f / tabs.Length, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -6f), new Vector2(-16f, -36f));
            var face = ThemedUI.Panel(obj.Transform, "Face", Palette.Primary, 40);
            face.RectTransform.Stretch();
            var icon = ThemedUI.Icon(obj.Transform, "Icon", tabs[i].Icon, 76f);
            icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50f), new Vector2(76f, 76f));
            var label = Loc(obj.Transform, "Label", tabs[i].Key, TypeScale.Caption, Palette.OnPrimary, bold: true);
            label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 30f), new Vector2(200f, 40f));
            var lockIcon = ThemedUI.Icon(obj.Transform, "Lock", IconAtlas.Lock, 48f);
            lockIcon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(48f, 48f));
            // Hidden by default; BottomBarButton.CheckUnlock shows it for a tab whose feature is
            // still locked.
            lockIcon.SceneObject.SetActive(false);
            var tab = obj.AddComponent<BottomBarButton>();
            tab.CustomButton = face;
            tab.ButtonIcon = icon;
            tab.InnerText = label;
            tab.statusColor = [Palette.Primary, Color.Clear];
            tab.innerColor = [Palette.OnPrimary, Palette.TextSecondary];
            tab.lockObject = lockIcon.SceneObject;
            // Only the tournament tab names a feature. An empty name makes BottomBarButton.Start
            // return early, so the other tabs are never locked.
            tab.featureRequired = tabs[i].Feature;
            // Copied to a local because a for loop shares one i among all its lambdas: reading
            // tabs[i] inside the action would run after the loop, with i at 5, and go out of
            // range.
            var click = tabs[i].Click;
            tab.pressedAction = _ => click(view);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = face;
            // Goes through the tab and not straight to the click action, because OnButtonPressed
            // drops the press while the tab is locked.
            button.OnClick.AddListener(tab.OnButtonPressed);
            obj.AddComponent<PressFeedback>();
            // Has to follow the assignments above, since it draws with those colours and graphics.
            // The library tab starts lit and the others start inactive.
            tab.SetEnable(status == BottomBarView.ButtonStatus.LIBRARY);
            buttons[i] = tab;
        }
        // The array keeps the table's order, so a status value is also the index of its button.
        view.buttons = buttons;
        return view.SceneObject;
    }

    public static SceneObject BuildTopBar()
    {
        var view = ViewTemplate.Create<TopBarView>("TopBarView", fullscreen: false);
        var rect = (RectTransform)view.Transform;
        // Stretched along the top edge with a fixed height; the bar inside has a fixed width of
        // 1040 and stays centred on wider screens.
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, TopBarHeight));
        var bar = ThemedUI.Panel(view.Transform, "TopBar", Palette.SurfaceSunken.WithAlpha(0.9f), 44);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -4f), new Vector2(1040f, 118f));
        (string Name, string Icon, Action Click)[] pills =
        [
            ("CoinBalance", IconAtlas.Coin, view.OnCoinClicked),
            ("GemBalance", IconAtlas.Gem, view.OnGemClicked),
            ("StaminaBalance", IconAtlas.Stamina, view.OnStaminaClicked),
            ("StarBalance", IconAtlas.Star, view.OnStarClicked),
        ];
        var labels = new Label[pills.Length];
        for (int i = 0; i < pills.Length; i++)
        {
            var pill = ThemedUI.Panel(bar.Transform, pills[i].Name, Palette.Surface, 36);
            // The pills are centred at -387, -129, 129 and 387. At a width of 242 and a step of
            // 258 the gap is 16, and together they span 1016 of the bar's 1040. A fifth pill would
            // need new numbers.
            pill.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-387f + i * 258f, 0), new Vector2(242f, 88f));
            var icon = ThemedUI.Icon(pill.Transform, "Icon", pills[i].Icon, 78f);
            icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0), new Vector2(78f, 78f), new Vector2(0f, 0.5f));
            // The dash is shown until a real amount is written.
            var value = ThemedUI.Text(pill.Transform, "Value", "–", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleRight);
            // The left inset of 84 clears the icon, which ends at 4 + 78 = 82.
            value.RectTransform.Stretch(84f, 0, 20f, 0);
            labels[i] = value;
            var button = pill.SceneObject.AddComponent<Button>();
            button.TargetGraphic = pill;
            // The action is read from the table right here and not inside a lambda, so unlike the
            // tabs no local copy is needed.
            button.OnClick.AddListener(pills[i].Click);
            pill.SceneObject.AddComponent<PressFeedback>();
        }
        (view.coinAmountText, view.gemAmountText, view.staminaAmountText, view.starAmountText) = (labels[0], labels[1], labels[2], labels[3]);
        // Index 2 is the stamina pill and index 3, used further down, the star pill. Both follow
        // the order of the table above, as does the tuple assignment before this line. The label's
        // parent is the pill itself.
        var staminaPill = labels[2].Transform.Parent!;
        view.normalStaminaObject = labels[2].SceneObject;
        var infinity = ThemedUI.Text(staminaPill, "Infinity", "∞", TypeScale.Title, Palette.Accent, bold: true, TextAnchor.MiddleRight);
        // Has the same insets as the normal amount, so the two cover each other and only one
        // should be active; the view holds both objects to switch between them.
        infinity.RectTransform.Stretch(84f, 0, 20f, 0);
        infinity.SceneObject.SetActive(false);
        view.infinityStaminaObject = infinity.SceneObject;

        var timer = ThemedUI.Panel(staminaPill, "StaminaTimer", Palette.Secondary, 22);
        timer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(10f, -18f), new Vector2(150f, 40f));
        timer.RaycastTarget = false;
        var wait = ThemedUI.Text(timer.Transform, "Wait", "", 26f, Palette.OnSecondary, bold: true);
        wait.RectTransform.Stretch();
        var panel = view.SceneObject.AddComponent<StaminaTopPanel>();
        panel.waitText = wait;
        // The wait text is a child of the timer, so hiding this one object hides the text along
        // with its panel.
        panel.maxNonVisbleObjects = [timer.SceneObject];
        timer.SceneObject.SetActive(false);

        var progress = ThemedUI.Panel(labels[3].Transform.Parent!, "TrophyRoadProgress", Palette.Surface, 30);
        progress.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -70f), new Vector2(240f, 96f));
        progress.RaycastTarget = false;
        var step = ThemedUI.Text(progress.Transform, "Step", "0", TypeScale.Heading, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        // The step stands at the left and the progress at the right of one 240 wide panel; their
        // opposite alignments keep short texts apart.
        step.RectTransform.Stretch(22f, 0, 150f, 0);
        var stepProgress = ThemedUI.Text(progress.Transform, "Progress", "", TypeScale.Caption, Palette.TextSecondary, alignment: TextAnchor.MiddleRight);
        stepProgress.RectTransform.Stretch(80f, 0, 20f, 0);
        // Hidden until there is progress to show; the view gets the panel and both texts
        // separately.
        progress.SceneObject.SetActive(false);
        view.trophyRoadProgressPanel = progress.SceneObject;
        view.trophyRoadStepText = step;
        view.trophyRoadProgressText = stepProgress;
        return view.SceneObject;
    }

    // ---- settings ----

    public static SceneObject BuildSettingView()
    {
        var view = ViewTemplate.Create<SettingView>("SettingView");
        // Centred in the room under the top bar, which is drawn over the screens.
        var panel = ThemedUI.Popup(view.Transform, new Vector2(940f, 1540f), new Vector2(0f, -TopBarHeight / 2f), "SettingsPanel");
        // The rows hang from the panel's top edge, from -90 for the title down to -1350 for the
        // delete button. The build and debug texts are measured from the bottom edge, so a change
        // of the panel's height of 1540 moves them against the rows.
        var p = panel.Transform;
        var title = Loc(p, "Title", "SETTINGS_TITLE", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90f), new Vector2(700f, 90f));
        var close = ThemedUI.IconButton(p, "SettingsClose", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(96f, 96f));
        // Holds two colours despite its name: the primary one first, then the sunken one.
        view.sprites = [Palette.Primary, Palette.SurfaceSunken];

        (view.musicButton, view.musicSlider) = VolumeRow(p, "Music", "SETTINGS_MUSIC", IconAtlas.Library, -240f,
            view.OnMusicButtonPressed, view.OnMusicVolumeChanged, view.OnSliderEndEdit);
        (view.sfxButton, view.sfxSlider) = VolumeRow(p, "Sfx", "SETTINGS_SFX", IconAtlas.Sound, -420f,
            view.OnSFXButtonPressed, view.OnSFXVolumeChanged, view.OnSliderEndEdit);

        var language = ThemedUI.SecondaryButton(p, "LanguageButton", "", view.OnLanguageButtonPressed);
        ((RectTransform)language.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -590f), new Vector2(780f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(language, "SETTINGS_LANGUAGE");
        // The current language gets a label of its own beside the bound caption. It is placed
        // under the button's "Face" child, so the lookup depends on that name.
        var languageName = ThemedUI.Text(language.Transform.Find("Face")!, "Value", "", TypeScale.Body, Palette.OnSecondary, alignment: TextAnchor.MiddleRight);
        languageName.RectTransform.Stretch(0, 0, 44f, 0);
        view.languageText = languageName;

        var uid = ThemedUI.Text(p, "UserIdText", "", TypeScale.Caption, Palette.TextSecondary, alignment: TextAnchor.MiddleLeft);
        // The id text spans -390 to 170 and the copy button 190 to 390, which together match the
        // 780 width of the full buttons.
        uid.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-110f, -730f), new Vector2(560f, 60f));
        view.uidText = uid;
        var copy = ThemedUI.SecondaryButton(p, "CopyIdButton", "", view.OnUserIdPressed);
        ((RectTransform)copy.Transform).Place(new Vector2(0.5f, 1f), new Vector2(290f, -730f), new Vector2(200f, 90f));
        LocalizedLabel.Bind(copy, "SETTINGS_COPY_ID");
        var copied = ThemedUI.Panel(p, "CopiedNotice", Palette.SurfaceSunken, 36);
        copied.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -660f), new Vector2(420f, 70f));
        copied.RaycastTarget = false;
        Loc(copied.Transform, "Label", "SETTINGS_COPIED", TypeScale.Caption, Palette.Accent, bold: true).RectTransform.Stretch();
        // The notice lies between the language row and the id row and is shown only on demand
        // through copiedNotice.
        copied.SceneObject.SetActive(false);
        view.copiedNotice = copied.SceneObject;

        var link = ThemedUI.PrimaryButton(p, "LinkButton", "", view.OnLinkButtonPressed);
        ((RectTransform)link.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -870f), new Vector2(780f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(link, "SETTINGS_LINK");
        view.LinkBtn = link.SceneObject;
        // Sits at the same place and size as the link button, so only one of the two should be
        // visible. Neither is hidden here; the view gets both objects to choose between them.
        var logout = ThemedUI.SecondaryButton(p, "LogoutButton", "", view.OnLogoutButtonPressed);
        ((RectTransform)logout.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -870f), new Vector2(780f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(logout, "SETTINGS_LOGOUT");
        view.LogoutBtn = logout.SceneObject;

        var webSignIn = ThemedUI.SecondaryButton(p, "WebSignInButton", "", view.OnWebSignInPressed);
        ((RectTransform)webSignIn.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -1030f), new Vector2(780f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(webSignIn, "SETTINGS_WEB_SIGN_IN");
        view.webSignInButton = webSignIn.SceneObject;
        // Takes the place of the web sign-in button, so it starts hidden. The text is shrunk to
        // fit because an account name can be of any length.
        var webAccount = LocalizedLabel.FitWidth(ThemedUI.Text(p, "WebAccountText", "", TypeScale.Body, Palette.TextSecondary));
        webAccount.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -1030f), new Vector2(780f, ThemedUI.ButtonHeight));
        webAccount.SceneObject.SetActive(false);
        view.webAccountText = webAccount;

        // Support and chat share one row: 380 wide at -200 and 200, they span -390 to -10 and 10
        // to 390, the width of a full button with a gap of 20.
        var support = ThemedUI.SecondaryButton(p, "SupportButton", "", view.OnEmailClick);
        ((RectTransform)support.Transform).Place(new Vector2(0.5f, 1f), new Vector2(-200f, -1190f), new Vector2(380f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(support, "SETTINGS_SUPPORT");
        var chat = ThemedUI.SecondaryButton(p, "ChatButton", "", view.OnChatWithUsPressed);
        ((RectTransform)chat.Transform).Place(new Vector2(0.5f, 1f), new Vector2(200f, -1190f), new Vector2(380f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(chat, "SETTINGS_CHAT");

        var delete = ThemedUI.DangerButton(p, "DeleteButton", "", view.OnDeleteButtonPressed);
        ((RectTransform)delete.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -1350f), new Vector2(780f, ThemedUI.ButtonHeight));
        LocalizedLabel.Bind(delete, "SETTINGS_DELETE");
        view.DeleteBtn = delete.SceneObject;

        // Both texts at the bottom start empty and show nothing until the view fills them.
        var build = ThemedUI.Text(p, "BuildText", "", TypeScale.Caption, Palette.TextSecondary);
        build.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70f), new Vector2(700f, 50f));
        view.buildText = build;
        var debug = ThemedUI.Text(p, "DebugText", "", TypeScale.Caption, Palette.Accent, bold: true);
        debug.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 130f), new Vector2(700f, 50f));
        view.debugText = debug;
        return view.SceneObject;
    }

    /// <summary>
    /// Builds one volume row, with y measured from the parent's top edge. It returns the toggle's
    /// image, so that the view can recolour it, and the slider. The handlers take no value, so the
    /// view has to read the slider itself.
    /// </summary>
    private static (Image Toggle, Slider Slider) VolumeRow(Transform parent, string name, string key, string icon, float y,
        Action toggled, Action changed, Action endEdit)
    {
        var label = Loc(parent, name + "Label", key, TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        // With its pivot at the left, the label starts at -220, in line with the slider's left end
        // at 80 - 300 = -220.
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-220f, y + 20f), new Vector2(600f, 60f), new Vector2(0f, 0.5f));
        var toggle = ThemedUI.IconButton(parent, name + "Toggle", icon, toggled, 120f);
        ((RectTransform)toggle.Transform).Place(new Vector2(0.5f, 1f), new Vector2(-330f, y - 10f), new Vector2(120f, 120f));
        // The cast needs the icon button's target graphic to be an Image and throws otherwise.
        var disc = (Image)toggle.TargetGraphic!;

        var track = ThemedUI.Panel(parent, name + "Slider", Palette.SurfaceSunken, 24);
        track.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(80f, y - 40f), new Vector2(600f, 48f));
        var fillArea = ThemedUI.Node(track.Transform, "FillArea").Rect();
        fillArea.Stretch(6f, 6f, 6f, 6f);
        // The corner size of 18 is the track's 24 less the inset of 6, so the fill's rounding runs
        // parallel to the track's.
        var fill = ThemedUI.Panel(fillArea, "Fill", Palette.Accent, 18);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var handleArea = ThemedUI.Node(track.Transform, "HandleArea").Rect();
        // Insets the handle's range by 24 at both ends. The handle is 64 wide, so at 0 and at 1 it
        // reaches only 32 - 24 = 8 past the track.
        handleArea.Stretch(24f, 0, 24f, 0);
        var handle = ThemedUI.Node(handleArea, "Handle").AddComponent<Image>();
        handle.Sprite = ThemeSprites.Circle;
        handle.Color = Palette.TextPrimary;
        handle.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.TargetGraphic = handle;
        // Added after the range is set, so setting up the slider cannot report a change. changed
        // runs when the value changes, while endEdit waits for the end of a drag.
        slider.OnValueChanged.AddListener(_ => changed());
        slider.OnDragEnd.AddListener(endEdit);
        return (disc, slider);
    }

    // ---- tabs not built yet ----

    private static SceneObject BuildTabPlaceholder(string path)
    {
        // Names the view after the last part of the path, so "UI/Views/Name" gives "Name". Without
        // a slash LastIndexOf returns -1 and the whole path is used.
        var view = ViewTemplate.Create<TabPlaceholderView>(path[(path.LastIndexOf('/') + 1)..]);
        ThemedUI.Background(view.Transform);
        var card = ThemedUI.Panel(view.Transform, "Card", Palette.Surface);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60f), new Vector2(860f, 520f));
        // The trophy road has no case of its own: it takes the default icon, and so would a path
        // newly added to TabPaths.
        var icon = path switch
        {
            BottomBarView.ShopViewPath => IconAtlas.Shop,
            BottomBarView.InventoryViewPath => IconAtlas.Inventory,
            BottomBarView.TournamentViewPath => IconAtlas.Tournament,
            _ => IconAtlas.Trophy,
        };
        var image = ThemedUI.Icon(card.Transform, "Icon", icon, 200f);
        image.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -170f), new Vector2(200f, 200f));
        var text = Loc(card.Transform, "Text", "MENU_COMING_SOON", TypeScale.Title, Palette.TextPrimary, bold: true);
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120f), new Vector2(760f, 90f));
        return view.SceneObject;
    }
}

/// <summary>The screen a tab shows until its own screen exists; it asks for both bars like every tab screen.</summary>
public sealed class TabPlaceholderView : UIView
{
    /// <summary>
    /// The top bar follows loading and unloading, while the bottom bar follows activation. A tab
    /// that is deactivated but still loaded therefore gives up only the bottom bar.
    /// </summary>
    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        App.GameApplication.Instance?.ShowTopBar(true);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        App.GameApplication.Instance?.ShowBottomBar(true);
    }

    /// <summary>
    /// Mirrors OnActivated: the bar is released before the base class does its part, just as it is
    /// requested after it. OnUnloaded does the same for the top bar, so each request has its
    /// release.
    /// </summary>
    public override void OnDeactivated()
    {
        App.GameApplication.Instance?.ShowBottomBar(false);
        base.OnDeactivated();
    }

    public override void OnUnloaded()
    {
        App.GameApplication.Instance?.ShowTopBar(false);
        base.OnUnloaded();
    }
}
