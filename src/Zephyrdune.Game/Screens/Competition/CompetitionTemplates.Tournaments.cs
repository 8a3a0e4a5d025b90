/*
 * Builds the tournament screens in code: the season screen with its cards, the tournament screen
 * with song and leaderboard tabs, the prize popup and the end reward. RegisterTournaments hands
 * the four builders to Templates and connects gameplay to the tournament scores and screens. A
 * builder creates its view or component first, then makes the parts and stores them in its fields;
 * parts needed in varying numbers are stored as functions that build a new one per call. Small
 * helpers make the shared pieces, and BuildRow and DefaultAvatar come from the leaderboard's half
 * of the class. Sibling order matters throughout, as later siblings are drawn on top.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

// The season screen with its cards, the tournament screen with its rows, podium and pinned row, the prize tiers and the
// tournament's end reward, in the theme.
public static partial class CompetitionTemplates
{
    public const float CardHeight = 330f;
    public const float JoinedCardHeight = 220f;
    /// <summary>
    /// Must hold the tallest column with its photo: 250 for the block plus 58 + 120 for the photo
    /// above it makes 428.
    /// </summary>
    public const float PodiumHeight = 470f;

    /// <summary>
    /// Registers the builders as functions under their views' paths, then fills two static slots of
    /// GameView, through which gameplay reaches tournament scores and screens. This has to run
    /// before a template is asked for or a tournament song is played.
    /// </summary>
    private static void RegisterTournaments()
    {
        Templates.Register(TournamentSeasonView.TemplatePath, BuildTournamentSeasonView);
        Templates.Register(TournamentView.TemplatePath, BuildTournamentView);
        Templates.Register(TournamentPrizeView.TemplatePath, BuildTournamentPrizeView);
        Templates.Register(TournamentEndRewardDisplay.TemplatePath, BuildTournamentEndRewardDisplay);
        Gameplay.GameView.TournamentScores = TournamentManager.Instance;
        Gameplay.GameView.TournamentScreens = new TournamentScreens();
    }

    // A scrolling column: its viewport and content (a vertical layout that grows with its rows).
    private static (RectTransform Viewport, RectTransform Content, ScrollRect Scroll) ScrollColumn(Transform parent, string name, float bottom, float top, float spacing) =>
        ThemedUI.ScrollColumn(parent, name, "Content", 30f, bottom, 30f, top, spacing, 0f, 30f);

    /// <summary>
    /// Makes a full-width block anchored to the top of its parent. The vertical kind takes its
    /// height from its children, so the height passed in is just a starting value and callers give
    /// 0; the other kind reports the given height to the layout above it.
    /// </summary>
    private static Transform Group(Transform parent, string name, float height, bool vertical = true)
    {
        var obj = ThemedUI.Node(parent, name);
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, height));
        if (vertical)
        {
            var column = obj.AddComponent<VerticalLayoutGroup>();
            column.Spacing = 24f;
            // Children are sized by their preferred heights. A caption of 60 and two open cards of
            // 330 with two gaps of 24 make the block 768 high.
            column.ChildControlHeight = true;
            column.ChildControlWidth = true;
            column.ChildForceExpandHeight = false;
            obj.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            obj.AddComponent<LayoutElement>().PreferredHeight = height;
        }
        return obj.Transform;
    }

    /// <summary>
    /// Lays children out in a row without resizing them, so an icon's own SizeDelta decides its
    /// width: three icons of 120 with gaps of 12 take 384. The group is returned so that callers
    /// can change the alignment, left by default.
    /// </summary>
    private static HorizontalLayoutGroup IconRow(SceneObject obj, float spacing = 12f)
    {
        var row = obj.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        return row;
    }

    /// <summary>
    /// Returns the disc, not the cup inside it, so the caller's image field refers to the coloured
    /// circle. The corner radius is half the size, which makes the panel round: 150 gives radius 75
    /// and a cup of 93. The position is that of the disc's left edge, at half the parent's height.
    /// </summary>
    private static Image TournamentIcon(Transform parent, float size, Vector2 position)
    {
        var disc = ThemedUI.Panel(parent, "Icon", Palette.Secondary, (int)(size / 2));
        disc.RectTransform.Place(new Vector2(0, 0.5f), position, new Vector2(size, size), new Vector2(0, 0.5f));
        disc.RaycastTarget = false;
        var cup = ThemedUI.Icon(disc.Transform, "Cup", IconAtlas.Tournament, size * 0.62f);
        cup.RectTransform.AnchoredPosition = Vector2.Zero;
        return disc;
    }

    private static Label Caption(Transform parent, string name, string key, Color color) =>
        Loc(parent, name, key, TypeScale.Caption, color, bold: true, TextAnchor.MiddleLeft);

    // ---- season screen ----

    public static SceneObject BuildTournamentSeasonView()
    {
        // The view comes first because the retry button below binds to its method, and the parts
        // are stored in its fields as they are made.
        var view = ViewTemplate.Create<TournamentSeasonView>("TournamentSeasonView");
        var root = view.Transform;
        ThemedUI.Background(root);
        var glow = ThemedUI.Node(root, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Secondary.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -360f), new Vector2(1400f, 900f));

        var header = ThemedUI.Panel(root, "SeasonHeader", Palette.Surface, 40);
        // The header reaches from 24 to 254 below the top bar and the scroll column starts at 280,
        // so a taller header needs a larger top margin there.
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 24f), new Vector2(-60f, 230f));
        header.RaycastTarget = false;
        var cup = ThemedUI.Icon(header.Transform, "Cup", IconAtlas.Tournament, 120f);
        cup.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40f, 0), new Vector2(120f, 120f), new Vector2(0, 0.5f));
        var name = ThemedUI.Text(header.Transform, "SeasonName", "", TypeScale.Title, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        // Texts start at 190, clear of the cup that ends at 160, and the width of -220 leaves a
        // margin of 30 on the right. The timer and the state line use the same numbers.
        name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(190f, -30f), new Vector2(-220f, 80f));
        view.nameText = name;
        var timer = ThemedUI.Node(header.Transform, "TimeLeftPanel");
        timer.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0f), new Vector2(190f, 30f), new Vector2(-220f, 56f));
        var timeText = ThemedUI.Text(timer.Transform, "TimeLeft", "", TypeScale.Body, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        timeText.RectTransform.Stretch();
        view.timeLeftText = timeText;
        view.timeLeftPanel = timer;
        var state = ThemedUI.Node(header.Transform, "State");
        state.Rect().Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(190f, 0), new Vector2(-220f, 50f));
        view.inProgressPanel = Caption(state.Transform, "InProgress", "SEASON_IN_PROGRESS", Palette.Accent).SceneObject;
        view.comingSoonPanel = Caption(state.Transform, "ComingSoon", "SEASON_COMING_SOON", Palette.TextSecondary).SceneObject;
        view.finishedPanel = Caption(state.Transform, "Finished", "SEASON_FINISHED", Palette.Danger).SceneObject;
        // The three captions fill the same box and are left active here, so the view has to show
        // one and hide the others, or their words overlap.
        foreach (var label in new[] { view.inProgressPanel, view.comingSoonPanel, view.finishedPanel })
            label.Rect().Stretch();

        var (_, content, _) = ScrollColumn(root, "SeasonScroll", MenuTemplates.BottomBarHeight + 10f, MenuTemplates.TopBarHeight + 280f, 24f);
        view.contentPanel = content.SceneObject;
        // The joined block comes before the open one in the scroll column, so joined tournaments
        // stand on top. Hiding the whole block also removes its caption and lets the open block
        // move up.
        var joined = Group(content, "JoinedTournaments", 0);
        var joinedCaption = Caption(joined, "JoinedCaption", "TOURNAMENT_JOINED", Palette.TextSecondary);
        joinedCaption.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        view.joinedTournamentPanel = joined.SceneObject;
        // Cards go into the same block as the caption, after it. Code that clears this root must
        // leave the caption, its first child, in place.
        view.joinedTournamentDisplayRoot = joined;
        view.joinedTournamentDisplayPrefab = BuildJoinedTournamentCard;
        var open = Group(content, "OpenTournaments", 0);
        Caption(open, "OpenCaption", "TOURNAMENT_OPEN", Palette.TextSecondary).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        view.tournamentDisplayRoot = open;
        view.tournamentDisplayPrefab = BuildTournamentCard;

        var loading = Loc(root, "SeasonLoading", "LOADING", TypeScale.Heading, Palette.TextSecondary);
        loading.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 100f));
        // Loading text and error panel start hidden and lie over the list, being later children of
        // the root; the view switches them on.
        loading.SceneObject.SetActive(false);
        view.loadingPanel = loading.SceneObject;

        var error = ThemedUI.Panel(root, "JoinedListError", Palette.Surface);
        error.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(900f, 260f));
        var errorText = Loc(error.Transform, "Text", "TOURNAMENT_JOINED_ERROR", TypeScale.Body, Palette.Danger, bold: true);
        errorText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -64f), new Vector2(840f, 90f));
        var retry = ThemedUI.PrimaryButton(error.Transform, "RetryJoinedList", "", view.RetryJoinedList);
        ((RectTransform)retry.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 70f), new Vector2(420f, ThemedUI.ButtonHeight));
        Relabel(retry, "UI_RETRY");
        error.SceneObject.SetActive(false);
        // The whole panel is stored, so hiding it takes the message and the retry button away
        // together.
        view.joinedListErrorObject = error.SceneObject;
        return view.SceneObject;
    }

    /// <summary>
    /// Common base of both card kinds. The root carries the height for the layout column and the
    /// press feedback; content belongs on the face, which is handed out for that.
    /// </summary>
    private static SceneObject Card(string name, float height, out Image face)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, height));
        obj.AddComponent<LayoutElement>().PreferredHeight = height;
        var lip = ThemedUI.Panel(obj.Transform, "Lip", Palette.SurfaceSunken, 40);
        // The lip is the face's shape moved down by 8, so a dark edge shows below the card. It
        // reaches 8 outside the card's box and uses part of the column's gap of 24.
        lip.RectTransform.Stretch(0, -8f, 0, 8f);
        lip.RaycastTarget = false;
        face = ThemedUI.Panel(obj.Transform, "Face", Palette.Surface, 40);
        face.RectTransform.Stretch();
        obj.AddComponent<PressFeedback>();
        return obj;
    }

    /// <summary>
    /// Builds the card of an open tournament: icon on the left, name and time beside it, prizes at
    /// the lower left and the player count at the lower right. A click goes to the card's own
    /// OnClick.
    /// </summary>
    public static SceneObject BuildTournamentCard()
    {
        var obj = Card("TournamentDisplay", CardHeight, out var face);
        var card = obj.AddComponent<TournamentDisplay>();
        card.image = TournamentIcon(face.Transform, 150f, new Vector2(30f, 20f));
        var name = ThemedUI.Text(face.Transform, "Name", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(210f, -26f), new Vector2(-240f, 64f));
        card.nameText = name;
        var time = ThemedUI.Node(face.Transform, "Time");
        time.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(210f, -94f), new Vector2(-240f, 48f));
        card.timeLeftText = ThemedUI.Text(time.Transform, "TimeLeft", "", TypeScale.Caption, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        card.timeUntilText = ThemedUI.Text(time.Transform, "TimeUntil", "", TypeScale.Caption, Palette.TextSecondary, bold: true, TextAnchor.MiddleLeft);
        card.finishedText = Caption(time.Transform, "Finished", "TOURNAMENT_FINISHED", Palette.Danger);
        // Time left, time until the start and the finished text share one box; the card must leave
        // one of them visible.
        foreach (var label in new[] { card.timeLeftText, card.timeUntilText, card.finishedText })
            label.RectTransform.Stretch();

        var prizes = ThemedUI.Node(face.Transform, "Prizes");
        // Starts at 210 and ends 250 from the right edge, just where the players' box begins (30
        // margin + 220 width). Widening either one makes them overlap.
        prizes.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0f), new Vector2(210f, 20f), new Vector2(-460f, 150f));
        IconRow(prizes);
        card.summaryItemRoot = prizes.Transform;
        // Passed as a function, so each prize of the summary can get an icon of its own.
        card.summaryItemPrefab = SmallGroupIcon;

        var players = ThemedUI.Panel(face.Transform, "Players", Palette.SurfaceSunken, 30);
        players.RectTransform.Place(new Vector2(1, 0), new Vector2(-30f, 30f), new Vector2(220f, 120f), new Vector2(1, 0));
        players.RaycastTarget = false;
        var playersCaption = Caption(players.Transform, "Caption", "TOURNAMENT_PLAYERS", Palette.TextSecondary);
        playersCaption.Alignment = TextAnchor.MiddleCenter;
        playersCaption.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -8f), new Vector2(-16f, 44f));
        // The dash stands until a count is known.
        var count = ThemedUI.Text(players.Transform, "PlayerCount", "-", TypeScale.Heading, Palette.TextPrimary, bold: true);
        count.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 8f), new Vector2(-16f, 64f));
        card.playerCountText = count;

        // The tutorial hand's anchor: the card's top edge above the players' box. Pointing down at it, the hand lies over
        // none of the card's texts and prizes and clear of the season's name and timer above.
        var point = ThemedUI.Node(obj.Transform, "TutorialPoint");
        // 30 is the margin of the players' box and 110 half its width, so the point lies above the
        // box's middle. It has no size, as only its position is used.
        point.Rect().Place(new Vector2(1, 1), new Vector2(-30f - 110f, 0), Vector2.Zero);
        card.tutorialPoint = point;

        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(card.OnClick);
        return obj;
    }

    /// <summary>
    /// Builds the lower card of a joined tournament, with its state and the player's rank. It
    /// starts from the same Card as the open kind but adds a coloured rim.
    /// </summary>
    public static SceneObject BuildJoinedTournamentCard()
    {
        var obj = Card("JoinedTournamentDisplay", JoinedCardHeight, out var face);
        var rim = ThemedUI.Panel(obj.Transform, "Rim", Palette.Primary.WithAlpha(0.7f), 40);
        rim.RectTransform.Stretch();
        rim.RaycastTarget = false;
        // The rim was added after the face and would cover it. Moving the face to the end draws it
        // on top, and the inset of 5 lets the rim show around it.
        face.Transform.SetAsLastSibling();
        face.RectTransform.Stretch(5, 5, 5, 5);
        var card = obj.AddComponent<JoinedTournamentDisplay>();
        card.image = TournamentIcon(face.Transform, 140f, new Vector2(30f, 0));
        var state = ThemedUI.Node(face.Transform, "State");
        // The state line sits above the middle and the joined tag below it. Both start at 200 and
        // end 260 from the right, which leaves 10 before the rank box.
        state.Rect().Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(200f, 30f), new Vector2(-460f, 70f));
        card.inProgressPanel = Loc(state.Transform, "InProgress", "TOURNAMENT_IN_PROGRESS", TypeScale.Heading, Palette.Accent, bold: true, TextAnchor.MiddleLeft).SceneObject;
        card.comingSoonPanel = Loc(state.Transform, "ComingSoon", "TOURNAMENT_COMING_SOON", TypeScale.Heading, Palette.TextSecondary, bold: true, TextAnchor.MiddleLeft).SceneObject;
        card.finishedPanel = Loc(state.Transform, "Finished", "TOURNAMENT_FINISHED", TypeScale.Heading, Palette.Danger, bold: true, TextAnchor.MiddleLeft).SceneObject;
        // As on the season header, these three labels overlap in one box and one of them is to be
        // shown at a time.
        foreach (var label in new[] { card.inProgressPanel, card.comingSoonPanel, card.finishedPanel })
            label.Rect().Stretch();
        var joined = Caption(face.Transform, "JoinedTag", "TOURNAMENT_JOINED_TAG", Palette.TextSecondary);
        joined.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(200f, -40f), new Vector2(-460f, 44f));
        var rank = ThemedUI.Panel(face.Transform, "Rank", Palette.SurfaceSunken, 30);
        rank.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30f, 0), new Vector2(220f, 140f), new Vector2(1, 0.5f));
        rank.RaycastTarget = false;
        var rankCaption = Caption(rank.Transform, "Caption", "TOURNAMENT_YOUR_RANK", Palette.TextSecondary);
        rankCaption.Alignment = TextAnchor.MiddleCenter;
        rankCaption.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -10f), new Vector2(-16f, 44f));
        var rankText = ThemedUI.Text(rank.Transform, "PlayerRank", "-", TypeScale.Title, Palette.Primary, bold: true);
        rankText.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 8f), new Vector2(-16f, 80f));
        card.playerRankText = rankText;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(card.OnClick);
        return obj;
    }

    /// <summary>
    /// Takes the reward screen's group icon and shrinks it to 120 by 130, with a smaller amount
    /// text to match. Cards, prize rows and the prize popup use it.
    /// </summary>
    private static SceneObject SmallGroupIcon()
    {
        var obj = RewardTemplates.BuildGroupIcon();
        obj.Rect().SizeDelta = new Vector2(120f, 130f);
        // Found by the child's name: if RewardTemplates renames "Amount" or drops its Label, this
        // throws when the first icon is built, not at compile time.
        var amount = obj.Transform.Find("Amount")!.SceneObject.GetComponent<Label>()!;
        amount.FontSize = TypeScale.Caption;
        return obj;
    }

    // ---- tournament screen ----

    public static SceneObject BuildTournamentView()
    {
        // The podium and the rows show this picture until a photo is there, and AvatarManager
        // returns it when a download fails.
        AvatarManager.Instance.defaultAvatar ??= DefaultAvatar;
        var view = ViewTemplate.Create<TournamentView>("TournamentView");
        var root = view.Transform;
        ThemedUI.Background(root);
        var back = ThemedUI.IconButton(root, "TournamentBack", IconAtlas.Back, view.OnClose, 104f);
        ((RectTransform)back.Transform).Place(new Vector2(0f, 1f), new Vector2(96f, -MenuTemplates.TopBarHeight - 70f), new Vector2(104f, 104f));
        var info = ThemedUI.IconButton(root, "TournamentPrizeInfo", IconAtlas.Trophy, view.OnInfoButtonClicked, 104f);
        ((RectTransform)info.Transform).Place(new Vector2(1f, 1f), new Vector2(-96f, -MenuTemplates.TopBarHeight - 70f), new Vector2(104f, 104f));
        var name = ThemedUI.Text(root, "TournamentName", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 70f), new Vector2(720f, 90f));
        view.nameText = name;

        // The header: the window, the players, the prizes and the player's current tier.
        var header = ThemedUI.Panel(root, "TournamentHeader", Palette.Surface, 40);
        // The header covers 140 to 560 below the top bar, the tabs 580 to 680, and the panels
        // start at 700. These numbers depend on one another.
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 140f), new Vector2(-60f, 420f));
        header.RaycastTarget = false;
        var time = ThemedUI.Node(header.Transform, "Time");
        time.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(40f, -24f), new Vector2(-320f, 56f));
        view.timeLeftText = ThemedUI.Text(time.Transform, "TimeLeft", "", TypeScale.Body, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        view.timeUntilText = ThemedUI.Text(time.Transform, "TimeUntil", "", TypeScale.Body, Palette.TextSecondary, bold: true, TextAnchor.MiddleLeft);
        view.finishedText = Loc(time.Transform, "Finished", "TOURNAMENT_FINISHED", TypeScale.Body, Palette.Danger, bold: true, TextAnchor.MiddleLeft);
        // One box for three time texts, of which the view shows the one that fits the tournament's
        // window.
        foreach (var label in new[] { view.timeLeftText, view.timeUntilText, view.finishedText })
            label.RectTransform.Stretch();
        var players = ThemedUI.Node(header.Transform, "Players");
        players.Rect().Place(new Vector2(1, 1), new Vector2(-40f, -24f), new Vector2(260f, 56f), new Vector2(1, 1));
        var playersCaption = Caption(players.Transform, "Caption", "TOURNAMENT_PLAYERS", Palette.TextSecondary);
        playersCaption.RectTransform.Stretch(0, 0, 100f, 0);
        var count = ThemedUI.Text(players.Transform, "PlayerCount", "-", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleRight);
        count.RectTransform.Stretch();
        view.playerCountText = count;
        var prizesCaption = Caption(header.Transform, "PrizesCaption", "TOURNAMENT_PRIZES", Palette.TextSecondary);
        prizesCaption.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(40f, -92f), new Vector2(-80f, 44f));
        var summary = ThemedUI.Node(header.Transform, "PrizeSummary");
        // The summary icons fill the header's width between the captions and the current tier's row.
        summary.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1f), new Vector2(40f, -140f), new Vector2(-80f, 140f));
        IconRow(summary, 24f);
        view.summaryItemRoot = summary.Transform;
        // Equal to the height of the summary row set above; change the two together.
        view.summaryItemLayoutSize = 140;
        // The header reuses a row of the prize list for the player's current tier. The placement
        // below replaces the one the row came with: 110 high instead of 150, at the header's foot.
        var tier = BuildRankPrizeRow();
        tier.Transform.SetParent(header.Transform, false);
        tier.Name = "CurrentPrize";
        tier.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 20f), new Vector2(-60f, 110f));
        // Hidden until the view has a tier to show, so a player without a rank sees no empty row.
        tier.SetActive(false);
        view.userCurrentPrizeDisplay = tier.GetComponent<RankPrizeDisplay>();

        // The tabs.
        var tabs = ThemedUI.Node(root, "TournamentTabs");
        tabs.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 630f), new Vector2(900f, 100f));
        ThemedUI.Panel(tabs.Transform, "Track", Palette.SurfaceSunken, 50).RectTransform.Stretch();
        // Button and panel names come from TournamentView's own functions, so that a lookup by
        // those names and the objects made here cannot drift apart.
        var songTab = MenuTemplates.ModeButton(tabs.Transform, TournamentView.GetButtonBindingName(TabMode.SONG), "TOURNAMENT_TAB_SONGS", 0f, view.OnSongListBtnPressed);
        var boardTab = MenuTemplates.ModeButton(tabs.Transform, TournamentView.GetButtonBindingName(TabMode.LEADERBOARD), "TOURNAMENT_TAB_LEADERBOARD", 0.5f, view.OnLeaderboardBtnPressed);
        // Songs first, then leaderboard. tabPanels below uses the same order and the tutorial
        // points are derived from this array, so one index means the same tab in all three.
        view.tabButtons = [songTab, boardTab];
        // The tutorial hand's anchors: each tab's bottom edge, so that the hand pointing up at it leaves its name in view.
        view.tabButtonTutorialPoints = view.tabButtons.Select(tab =>
        {
            // ToArray runs this once for each tab, now. Left as a lazy query, every pass over it
            // would add another anchor under the tab.
            var point = ThemedUI.Node(tab!.Transform, "TutorialPoint");
            point.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
            return (SceneObject?)point;
        }).ToArray();
        // Common top margin of both tabs' content, 20 below the tab buttons. It also goes into the
        // leaderboard's viewport height and the place of its top pinned row.
        const float panelTop = MenuTemplates.TopBarHeight + 700f;

        // Songs tab: the rows, and the entry panel over their foot until the player has joined.
        var songPanel = ThemedUI.Node(root, TournamentView.GetPanelBindingName(TabMode.SONG));
        songPanel.Rect().Stretch();
        var (_, songContent, _) = ScrollColumn(songPanel.Transform, "SongScroll", 40f, panelTop, 20f);
        view.songRoot = songContent;
        view.songPrefab = BuildTournamentSongRow;
        // Added after the scroll column, so it is drawn over the rows. It starts at the column's
        // bottom margin of 40 and covers the lowest 260 of the list.
        var entry = ThemedUI.Panel(songPanel.Transform, "EntryPanel", Palette.SurfaceSunken.WithAlpha(0.96f), 44);
        entry.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 40f), new Vector2(-60f, 260f));
        var entryText = Loc(entry.Transform, "EntryInfo", "TOURNAMENT_ENTRY_INFO", TypeScale.Body, Palette.TextSecondary, bold: true);
        entryText.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -20f), new Vector2(-60f, 70f));
        var join = ThemedUI.PrimaryButton(entry.Transform, "Tournament_JoinButton", "", view.OnEnterTournamentClick);
        // Centred on its point, which the tutorial's hand points at.
        ((RectTransform)join.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 40f + (ThemedUI.ButtonHeight + 10f) / 2f), new Vector2(620f, ThemedUI.ButtonHeight + 10f));
        Relabel(join, "TOURNAMENT_JOIN");
        // The cost is placed on the button's face, right-aligned, so that it moves with the face.
        // The face is found by name, and a renamed child fails here.
        var cost = ThemedUI.Text(join.Transform.Find("Face")!, "Cost", "", TypeScale.Body, Palette.OnPrimary, bold: true, TextAnchor.MiddleRight);
        cost.RectTransform.Stretch(0, 0, 40f, 0);
        var joinLabel = join.Transform.Find("Face")!.Find("Label")!.SceneObject.GetComponent<Label>()!;
        // The label gives up 200 on the right and aligns left, which keeps the translated text and
        // the cost from running into each other.
        joinLabel.RectTransform.Stretch(40f, 0, 200f, 0);
        joinLabel.Alignment = TextAnchor.MiddleLeft;
        view.entryPanel = entry.SceneObject;
        view.entryPanelCostText = cost;
        view.entryButtonObject = join.SceneObject;

        // Leaderboard tab.
        var boardPanel = ThemedUI.Node(root, TournamentView.GetPanelBindingName(TabMode.LEADERBOARD));
        boardPanel.Rect().Stretch();
        view.tournamentLeaderboard = BuildTournamentLeaderboard(boardPanel.Transform, panelTop);
        // Both panels are switched off only after they are filled, so the screen opens with
        // neither showing until the view picks a tab.
        boardPanel.SetActive(false);
        songPanel.SetActive(false);
        view.tabPanels = [songPanel, boardPanel];
        return view.SceneObject;
    }

    /// <summary>
    /// Adapts the song list's row: the generic argument puts a TournamentSongItem on it, and the
    /// layout element tells the scroll column its height. Taking "UnlockBadge" out of LockedItems
    /// removes it from the list alone; the object is not destroyed, and null entries stay.
    /// </summary>
    public static SceneObject BuildTournamentSongRow()
    {
        var row = MenuTemplates.BuildSongRow<TournamentSongItem>();
        row.AddComponent<LayoutElement>().PreferredHeight = SongsView.SONG_HEIGHT;
        var item = row.GetComponent<TournamentSongItem>()!;
        var face = row.Transform.Find("Face")!;
        var stamina = ThemedUI.Text(face, "PlayStamina", "", TypeScale.Caption, Palette.Accent, bold: true, TextAnchor.MiddleRight);
        stamina.RectTransform.Place(new Vector2(1, 1), new Vector2(-40f, -26f), new Vector2(200f, 40f), new Vector2(1, 1));
        item.staminaText = stamina;
        // A pill on the foot of the song's disc, clear of the name, the best score and the stars.
        var endless = ThemedUI.Panel(face, "Endless", Palette.Secondary, 22);
        endless.RaycastTarget = false;
        endless.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14f, -56f), new Vector2(174f, 44f), new Vector2(0, 0.5f));
        var endlessText = Loc(endless.Transform, "Label", "TOURNAMENT_ENDLESS", TypeScale.Caption, Palette.OnSecondary, bold: true);
        endlessText.RectTransform.Stretch(6f, 0, 6f, 0);
        // Off by default, since a row is a normal song until its item switches the pill on.
        endless.SceneObject.SetActive(false);
        item.endlessIndicatorObject = endless.SceneObject;
        // A row not joined shows the lock; the video unlock of the song list does not apply here.
        item.LockedItems = item.LockedItems?.Where(o => o?.Name != "UnlockBadge").ToArray();
        // Cleared with the icon below, so the item holds no reference to the song list's video
        // unlock and code using these fields has to accept null.
        item.watchAdBtn = null;
        item.RVLoadIcon = null;
        return row;
    }

    /// <summary>
    /// Builds the board of the second tab: a scrolling column with the podium and the rows under
    /// it, and outside that column the pinned own row and the loading text. The top argument is the
    /// margin above the viewport, used again for the pinned place and the viewport's height.
    /// </summary>
    private static TournamentLeaderboard BuildTournamentLeaderboard(Transform parent, float top)
    {
        var board = ThemedUI.Node(parent, "TournamentLeaderboard").AddComponent<TournamentLeaderboard>();
        ((RectTransform)board.Transform).Stretch();
        var (viewport, content, scroll) = ScrollColumn(board.Transform, "BoardScroll", 40f, top, 0f);
        board.itemViewport = viewport;
        board.itemContentPanel = content;
        board.songScrollView = scroll;

        var podium = ThemedUI.Node(content, "Podium");
        podium.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, PodiumHeight));
        podium.AddComponent<LayoutElement>().PreferredHeight = PodiumHeight;
        var columns = podium.AddComponent<HorizontalLayoutGroup>();
        columns.Spacing = 20f;
        columns.ChildAlignment = TextAnchor.LowerCenter;
        columns.ChildControlWidth = false;
        columns.ChildControlHeight = false;
        columns.ChildForceExpandWidth = false;
        board.topRankingPanel = podium.Rect();
        board.topRankingRoot = podium.Transform;
        // The podium starts empty; its columns are built by this function and stand on a common
        // base line, thanks to the LowerCenter alignment.
        board.topRankingPrefab = BuildPodiumColumn;

        var list = ThemedUI.Node(content, "BoardList");
        list.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var songBoard = list.AddComponent<SongLeaderboard>();
        var rows = ThemedUI.Node(list.Transform, "Rows");
        rows.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var column = rows.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8f;
        column.Padding = new RectOffset(0, 0, 16f, 0);
        column.ChildControlHeight = false;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        rows.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The height has to travel upwards: the rows' fitter sizes Rows, this layout and fitter
        // size BoardList to it, and the scroll content grows from that. Without this pair the
        // scroll range would not include the rows.
        list.AddComponent<VerticalLayoutGroup>().ChildControlWidth = true;
        list.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The podium takes three places, so the list needs that many rows fewer than the entries
        // loaded.
        var items = new LeaderboardItem[TournamentManager.TOP_SCORE_DEFAULT_ENTRY_COUNT - 3];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = BuildRow(rows.Transform).GetComponent<LeaderboardItem>()!;
            // A tournament with few players leaves the remaining rows hidden, and hidden rows take
            // no height in the column.
            items[i].SceneObject.SetActive(false);
        }
        songBoard.items = items;
        board.songLeaderboard = songBoard;

        // The pinned own row and its two places, at the viewport's top and bottom edges.
        RectTransform Place(string name, bool atTop)
        {
            var rect = ThemedUI.Node(board.Transform, name).Rect();
            // Uses the margins given to the scroll column, so the places lie just inside the
            // viewport: at the top it counts down from the upper edge, at the bottom 40 up from
            // the lower one. The width of -60 matches the column's side margins of 30.
            var y = atTop ? -top : 40f;
            rect.Set(new Vector2(0, atTop ? 1 : 0), new Vector2(1, atTop ? 1 : 0), new Vector2(0.5f, atTop ? 1f : 0f), new Vector2(0, y), new Vector2(-60f, RowHeight));
            return rect;
        }
        board.userLeaderboardItemTop = Place("PinnedTop", atTop: true);
        board.userLeaderboardItemBottom = Place("PinnedBottom", atTop: false);
        // Parented to the board and not to the content, so it stays put while the list scrolls,
        // and made after the scroll column, so it is drawn over the rows.
        var own = BuildRow(board.Transform);
        own.Name = "PinnedOwnRow";
        own.SetActive(false);
        board.userLeaderboardItem = own.GetComponent<LeaderboardItem>();

        var loading = Loc(board.Transform, "BoardLoading", "LOADING", TypeScale.Heading, Palette.TextSecondary);
        loading.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300f), new Vector2(900f, 100f));
        loading.SceneObject.SetActive(false);
        board.loadingObject = loading.SceneObject;
        // Copies of the layout's numbers, for finding a row's position by arithmetic. With padding
        // 16, gap 8 and row height 118, the list's third row starts 470 + 16 + 2 * 126 = 738 below
        // the content's top. They are read from the column where possible, so a changed gap
        // carries over.
        board.itemPaddingY = column.Padding.Top;
        board.itemSpacingY = column.Spacing;
        board.topRankingPanelHeight = PodiumHeight;
        // The viewport's height in the reference canvas, for the pinned row's test.
        board.itemViewportHeight = 1920f - top - 40f;
        return board;
    }

    /// <summary>
    /// Builds one place of the podium. Its block stands on the bottom edge, so a change of the
    /// block's height between the two limits raises or lowers its top alone.
    /// </summary>
    public static SceneObject BuildPodiumColumn()
    {
        var obj = new SceneObject("PodiumColumn", new RectTransform());
        obj.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, PodiumHeight), new Vector2(0.5f, 0f));
        var column = obj.AddComponent<TournamentRankingDisplay>();
        column.minHeight = 110f;
        column.maxHeight = 250f;
        var block = ThemedUI.Panel(obj.Transform, "Column", Palette.Surface, 30);
        // Starts at the full height of 250; rank, photo and name are anchored to the block's top
        // edge and the score to its foot, so they follow when the height changes.
        block.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, column.maxHeight));
        block.RaycastTarget = false;
        column.columnDisplay = block.RectTransform;
        column.background = block;
        column.backgroundColors = [Palette.Surface, Palette.SecondaryShade];
        var rank = ThemedUI.Text(block.Transform, "Rank", "", TypeScale.Title, Palette.Primary, bold: true);
        rank.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -10f), new Vector2(0, 70f));
        column.rankText = rank;
        var score = ThemedUI.Text(block.Transform, "Score", "", TypeScale.Body, Palette.TextPrimary, bold: true);
        score.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 20f), new Vector2(-10f, 50f));
        column.scoreText = score;
        // The photo and the name ride on top of the column.
        var top = ThemedUI.Node(obj.Transform, "Top");
        top.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 200f));
        var avatar = ThemedUI.Node(block.Transform, "Avatar").AddComponent<Image>();
        avatar.Sprite = DefaultAvatar;
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        // The photo's lower edge lies 58 above the block, which leaves room for the name between 8
        // and 52.
        avatar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 58f), new Vector2(120f, 120f), new Vector2(0.5f, 0f));
        column.avatar = avatar;
        var name = ThemedUI.Text(block.Transform, "Name", "", TypeScale.Caption, Palette.TextPrimary, bold: true);
        name.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0f), new Vector2(0, 8f), new Vector2(0, 44f));
        column.nameText = name;
        column.nameColors = [Palette.TextPrimary, Palette.Primary];
        Destroy(top);
        return obj;
    }

    private static void Destroy(SceneObject obj) => EngineObject.DestroyImmediate(obj);

    // ---- prize tiers ----

    public static SceneObject BuildRankPrizeRow()
    {
        // Builds a prize tier, a rank range on the left and its prizes on the right. The prize
        // popup stacks these rows, and the tournament header borrows one for the current tier.
        var obj = new SceneObject("RankPrizeDisplay", new RectTransform());
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 150f));
        obj.AddComponent<LayoutElement>().PreferredHeight = 150f;
        var display = obj.AddComponent<RankPrizeDisplay>();
        var bg = ThemedUI.Panel(obj.Transform, "BG", Palette.SurfaceSunken, 30);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;
        display.BG = bg;
        display.BGColors = [Palette.SurfaceSunken, Palette.SecondaryShade];
        var rank = ThemedUI.Text(obj.Transform, "RankRange", "", TypeScale.Heading, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        rank.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(30f, 0), new Vector2(300f, 0));
        display.rankText = rank;
        var items = ThemedUI.Node(obj.Transform, "Items");
        // Prizes start at 340, after the rank text that ends at 330, and are right-aligned so that
        // tiers with different numbers of prizes share a right edge.
        items.Rect().Stretch(340f, 6f, 20f, 6f);
        IconRow(items).ChildAlignment = TextAnchor.MiddleRight;
        display.itemRoot = items.Transform;
        display.itemPrefab = () =>
        {
            var icon = SmallGroupIcon();
            // Smaller than the 120 by 130 of SmallGroupIcon, since the row leaves less height: 150
            // less 6 above and below is 138.
            icon.Rect().SizeDelta = new Vector2(110f, 110f);
            return icon;
        };
        return obj;
    }

    public static SceneObject BuildTournamentPrizeView()
    {
        // Unlike the season and tournament screens, this one is created as an animated view, with
        // a backdrop and a popup panel.
        var view = ViewTemplate.Create<TournamentPrizeView>("TournamentPrizeView", animated: true);
        var root = view.Transform;
        // Made before the panel so that it lies behind it and covers the whole screen.
        var backdrop = ThemedUI.Node(root, "Backdrop").AddComponent<Image>();
        backdrop.Color = Palette.Backdrop;
        backdrop.RectTransform.Stretch();
        var panel = ThemedUI.Popup(root, new Vector2(980f, 1500f));
        var title = Loc(panel.Transform, "Title", "TOURNAMENT_PRIZE_TITLE", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -80f), new Vector2(860f, 90f));
        var name = ThemedUI.Text(panel.Transform, "TournamentName", "", TypeScale.Body, Palette.TextSecondary, bold: true);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150f), new Vector2(860f, 60f));
        view.nameText = name;
        // The name's own object serves as the tournament display, so hiding the display hides the
        // name and nothing else.
        view.tournamentDisplay = name.SceneObject;
        var poolCaption = Loc(panel.Transform, "PoolCaption", "TOURNAMENT_PRIZE_POOL", TypeScale.Caption, Palette.TextSecondary, bold: true);
        poolCaption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -215f), new Vector2(860f, 50f));
        var pool = ThemedUI.Node(panel.Transform, "Pool");
        pool.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -330f), new Vector2(880f, 150f));
        IconRow(pool, 16f).ChildAlignment = TextAnchor.MiddleCenter;
        view.summaryItemRoot = pool.Transform;
        view.summaryItemPrefab = SmallGroupIcon;
        // The panel is 1500 high, so the margins of 420 and 200 leave 880 for tiers. Five rows of
        // 150 with gaps of 14 take 806 and fit; more have to scroll.
        var (_, tiers, _) = ScrollColumn(panel.Transform, "Tiers", 200f, 420f, 14f);
        view.prizeRoot = tiers;
        view.prizePrefab = BuildRankPrizeRow;
        var close = ThemedUI.PrimaryButton(panel.Transform, "TournamentPrizeClose", "", view.OnBackClicked);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 100f), new Vector2(500f, ThemedUI.ButtonHeight));
        Relabel(close, "UI_OK");
        return view.SceneObject;
    }

    // ---- end reward ----

    public static SceneObject BuildTournamentEndRewardDisplay()
    {
        AvatarManager.Instance.defaultAvatar ??= DefaultAvatar;
        // A plain object instead of a view from ViewTemplate: the display component and its parts
        // sit directly on it, and it fills whatever parent it is given.
        var obj = new SceneObject("TournamentEndRewardDisplay", new RectTransform());
        obj.Rect().Stretch();
        var glow = ThemedUI.Node(obj.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.SoftGlow;
        glow.Color = Palette.Primary.WithAlpha(0.4f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 330f), new Vector2(1100f, 1100f));
        var display = obj.AddComponent<TournamentEndRewardDisplay>();
        var title = ThemedUI.Text(obj.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 700f), new Vector2(960f, 150f));
        title.WordWrap = true;
        display.titleText = title;
        var image = TournamentIcon(obj.Transform, 280f, Vector2.Zero);
        // Replaces the left-edge placement made by TournamentIcon with one centred on the screen,
        // so the zero position passed above has no effect.
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 400f), new Vector2(280f, 280f));
        display.image = image;
        var rank = ThemedUI.Text(obj.Transform, "RankText", "", TypeScale.Display, Palette.Primary, bold: true);
        rank.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160f), new Vector2(960f, 120f));
        display.rankText = rank;
        var players = ThemedUI.Node(obj.Transform, "Players");
        players.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70f), new Vector2(700f, 60f));
        var playersCaption = Caption(players.Transform, "Caption", "TOURNAMENT_PLAYERS", Palette.TextSecondary);
        // Caption and count meet near the middle of the 700 wide box: the caption ends at 350,
        // right-aligned, and the count starts at 370, so the pair looks centred for numbers of
        // different length.
        playersCaption.RectTransform.Stretch(0, 0, 350f, 0);
        playersCaption.Alignment = TextAnchor.MiddleRight;
        var count = ThemedUI.Text(players.Transform, "PlayerCount", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        count.RectTransform.Stretch(370f, 0, 0, 0);
        display.playerCountText = count;
        var own = BuildRow(obj.Transform);
        own.Name = "EndRewardOwnRow";
        // BuildRow stretches a row across its parent; this gives it a fixed width of 920 around
        // the centre instead. It stays hidden until the display has the player's entry.
        own.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60f), new Vector2(920f, RowHeight));
        own.SetActive(false);
        display.userLeaderboardItem = own.GetComponent<LeaderboardItem>();
        var prizeCaption = Loc(obj.Transform, "PrizeCaption", "TOURNAMENT_END_PRIZE", TypeScale.Body, Palette.TextSecondary, bold: true);
        prizeCaption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -190f), new Vector2(900f, 60f));
        var items = ThemedUI.Node(obj.Transform, "Items");
        items.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -320f), new Vector2(900f, 170f));
        IconRow(items, 20f).ChildAlignment = TextAnchor.MiddleCenter;
        display.summaryItemRoot = items.Transform;
        // Uses the reward screen's icon at its full size here, unlike the cards and prize rows,
        // which take the smaller one.
        display.summaryItemPrefab = RewardTemplates.BuildGroupIcon;
        // Anchored to the screen's bottom edge while the rest hangs from the centre, so the gap
        // between prizes and button varies with the screen's height. The press goes to the
        // display's Finish.
        var go = ThemedUI.PrimaryButton(obj.Transform, "RewardContinue", "", display.Finish);
        ((RectTransform)go.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 260f), new Vector2(620f, ThemedUI.ButtonHeight));
        Relabel(go, "REWARD_CONTINUE");
        return obj;
    }
}
