using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Views;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Result;

/// <summary>The result screen's template in the theme: song, score card, stars, rewards, trophy-road panel, error and
/// retry, and the next-song panel with home, replay and settings. Sizes are canvas units of the 1080 × 1920 screen.</summary>
public static class ResultViewTemplate
{
    public const float StarSize = 150f;

    public static void Register() => Templates.Register(GameView.RESULT_VIEW, Create);

    public static SceneObject Create()
    {
        var root = new SceneObject("ResultView", new RectTransform());
        root.Rect().Stretch();
        ThemedUI.Background(root.Transform);
        var view = root.AddComponent<ResultView>();

        // A soft halo behind the song in the mode's colour.
        var halo = ThemedUI.Node(root.Transform, "FillBG").AddComponent<Image>();
        halo.Sprite = ThemeSprites.Circle;
        halo.RaycastTarget = false;
        halo.RectTransform.Place(Top, new Vector2(0f, -165f), new Vector2(320f, 320f));
        view.FillBG = halo;
        view.svBGColor = Palette.Accent.WithAlpha(0.12f);
        view.ksBGColor = Palette.Brand.WithAlpha(0.14f);

        var disc = ThemedUI.Node(root.Transform, "SongIcon").AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Brand;
        disc.RaycastTarget = false;
        disc.RectTransform.Place(Top, new Vector2(0f, -165f), new Vector2(180f, 180f));
        var note = ThemedUI.Icon(disc.Transform, "Note", IconAtlas.Library, 110f);
        note.RectTransform.AnchoredPosition = Vector2.Zero;
        view.songIcon = disc;

        var name = ThemedUI.Text(root.Transform, "SongName", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(Top, new Vector2(0f, -305f), new Vector2(960f, 80f));

        // The score card: the plain group, or the best group in gold with the new-best badge above it.
        var card = ThemedUI.Panel(root.Transform, "ScoreCard", Palette.Surface);
        card.RectTransform.Place(Top, new Vector2(0f, -530f), new Vector2(900f, 280f));
        var normal = ThemedUI.Node(card.Transform, "NormalScoreGroup");
        normal.Rect().Stretch();
        var normalScore = ThemedUI.Text(normal.Transform, "Score", "0", TypeScale.Display * 1.25f, Palette.TextPrimary, bold: true);
        normalScore.RectTransform.Place(Middle, new Vector2(0f, 30f), new Vector2(860f, 150f));
        var best = ThemedUI.Text(normal.Transform, "BestScore", "", TypeScale.Heading, Palette.TextSecondary, bold: true);
        best.RectTransform.Place(Middle, new Vector2(0f, -80f), new Vector2(860f, 64f));
        view.normalScoreGroup = normal;
        view.bestScore = best;

        var bestGroup = ThemedUI.Node(card.Transform, "BestScoreGroup");
        bestGroup.Rect().Stretch();
        var bestScore = ThemedUI.Text(bestGroup.Transform, "Score", "0", TypeScale.Display * 1.25f, Palette.Primary, bold: true);
        bestScore.RectTransform.Place(Middle, new Vector2(0f, 10f), new Vector2(860f, 150f));
        var trophy = ThemedUI.Icon(bestGroup.Transform, "BestIcon", IconAtlas.Trophy, 64f);
        trophy.RectTransform.Place(Middle, new Vector2(0f, -90f), new Vector2(64f, 64f));
        bestGroup.SetActive(false);
        view.bestScoreGroup = bestGroup;
        view.SongsName = [name];
        view.Score = [normalScore, bestScore];

        var badge = ThemedUI.Node(root.Transform, "BestBadge");
        badge.Rect().Place(Top, new Vector2(0f, -390f), new Vector2(400f, 84f));
        var badgeLip = ThemedUI.Panel(badge.Transform, "Lip", Palette.PrimaryShade, 42);
        badgeLip.RectTransform.Stretch(0, -8f, 0, 8f);
        var badgeFace = ThemedUI.Panel(badge.Transform, "Face", Palette.Primary, 42);
        badgeFace.RectTransform.Stretch();
        var badgeText = LocalizedLabel.Bind(ThemedUI.Text(badgeFace.Transform, "Label", "", TypeScale.Heading, Palette.OnPrimary, bold: true), "RESULT_NEW_BEST");
        badgeText.RectTransform.Stretch();
        view.bestAnimator = badge.AddComponent<BestFXAnimator>();
        badge.SetActive(false);

        // The stars of the run and the star progress under them; the new stars fly from here to the trophy-road panel.
        // Stars, star progress, trophy road and rewards each keep a band of their own down to the next-song panel, and the
        // next panel repeats them as they end (the summary), so the screen stays full once the count-up and the flight end.
        var middle = MiddleArea(root.Transform, "Middle");
        var (stars, starBar) = StarRow(middle, "Stars", "StarProgress");
        view.starDisplayRoot = stars;
        view.starDisplayPrefab = StarDisplay;
        view.starProgressFillImage = starBar;

        // The completion rewards, under the trophy-road panel.
        var rewards = RewardRow(middle, "Rewards");
        view.rewardDisplayRoot = rewards;
        view.rewardDisplayGroup = rewards.SceneObject.AddComponent<CanvasGroup>();
        view.rewardDisplayPrefab = RewardIcon;

        var (panel, roadIcon) = TrophyRoadPanel(middle, "TrophyRoadPanel");
        view.trophyRoadProgressPanel = panel;
        view.trophyRoadProgressCenter = roadIcon;
        panel.SceneObject.SetActive(false);

        // A result the server did not keep.
        var error = ThemedUI.Text(middle, "ErrorText", "", TypeScale.Body, Palette.Danger, bold: true);
        error.RectTransform.Place(Middle, new Vector2(0f, -140f), new Vector2(960f, 60f));
        view.errorText = error;
        var retry = LocalizedLabel.Bind(ThemedUI.SecondaryButton(middle, "RetryButton", "", view.OnRetryPressed), "RESULT_RETRY");
        ((RectTransform)retry.Transform).Place(Middle, new Vector2(0f, -235f), new Vector2(360f, 110f));
        view.retryButton = retry.SceneObject;
        error.SceneObject.SetActive(false);
        retry.SceneObject.SetActive(false);

        // The way on: the next song, home, replay and the settings.
        var nextPanel = ThemedUI.Node(root.Transform, "NextPanel");
        nextPanel.Rect().Stretch();
        var summary = ThemedUI.Node(nextPanel.Transform, "Summary");
        summary.Rect().Stretch();
        var summaryMiddle = MiddleArea(summary.Transform, "SummaryMiddle");
        var (summaryStars, summaryBar) = StarRow(summaryMiddle, "SummaryStars", "SummaryStarProgress");
        view.summaryStarRoot = summaryStars;
        view.summaryStarProgressFillImage = summaryBar;
        view.summaryTrophyRoadPanel = TrophyRoadPanel(summaryMiddle, "SummaryTrophyRoad").Panel;
        view.summaryRewardRoot = RewardRow(summaryMiddle, "SummaryRewards");
        var next = ThemedUI.Node(nextPanel.Transform, "WayOn");
        next.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(960f, WayOnTop - 40f), new Vector2(0.5f, 0f));
        var nextCaption = LocalizedLabel.Bind(ThemedUI.Text(next.Transform, "NextCaption", "", TypeScale.Caption, Palette.TextSecondary, bold: true, TextAnchor.MiddleLeft), "RESULT_NEXT");
        nextCaption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -20f), new Vector2(600f, 40f), new Vector2(0f, 0.5f));
        var rowHolder = ThemedUI.Node(next.Transform, "NextSong");
        rowHolder.Rect().Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(0f, SongsView.SONG_HEIGHT));
        var row = MenuTemplates.BuildSongRow();
        row.Transform.SetParent(rowHolder.Transform, false);
        view.nextSong = row.GetComponent<SongItem>();

        var home = LocalizedLabel.Bind(ThemedUI.SecondaryButton(next.Transform, "HomeButton", "", view.OnHomeButtonPressed), "RESULT_HOME");
        ((RectTransform)home.Transform).Place(new Vector2(0f, 0f), new Vector2(0f, 20f), new Vector2(280f, ThemedUI.ButtonHeight), new Vector2(0f, 0f));
        var replay = LocalizedLabel.Bind(ThemedUI.PrimaryButton(next.Transform, "ReplayButton", "", view.OnReplayButtonPressed), "RESULT_REPLAY");
        ((RectTransform)replay.Transform).Place(new Vector2(0.5f, 0f), new Vector2(30f, 20f), new Vector2(400f, ThemedUI.ButtonHeight), new Vector2(0.5f, 0f));
        var stamina = ThemedUI.Node(replay.Transform, "TournamentStamina");
        stamina.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(110f, 64f));
        ThemedUI.Icon(stamina.Transform, "Icon", IconAtlas.Stamina, 52f).RectTransform.AnchoredPosition = new Vector2(-30f, 0f);
        var staminaText = ThemedUI.Text(stamina.Transform, "StaminaText", "", TypeScale.Body, Palette.OnPrimary, bold: true);
        staminaText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28f, 0f), new Vector2(60f, 60f));
        view.staminaText = staminaText;
        view.tournamentObjects = [stamina];
        var settings = ThemedUI.IconButton(next.Transform, "SettingsButton", IconAtlas.Settings, view.OnSettingPressed, 120f);
        ((RectTransform)settings.Transform).Place(new Vector2(1f, 0f), new Vector2(0f, 26f), new Vector2(120f, 120f), new Vector2(1f, 0f));
        view.nonTournamentObjects = [rowHolder, nextCaption.SceneObject];
        view.nextPanel = nextPanel;
        nextPanel.SetActive(false);
        return root;
    }

    /// <summary>The space between the score card and the way on, whose bands (stars, star progress, trophy road,
    /// rewards) stand round its middle: a taller screen, or one without the ad banner's strip, spreads them evenly.</summary>
    private static Transform MiddleArea(Transform parent, string name)
    {
        var middle = ThemedUI.Node(parent, name);
        middle.Rect().Stretch(0f, WayOnTop, 0f, ScoreCardBottom);
        return middle.Transform;
    }

    // The score card ends 670 below the top (its centre at 530, 280 high); the way on is 470 high, 40 over the bottom.
    private const float ScoreCardBottom = 670f;
    private const float WayOnTop = 40f + 470f;

    /// <summary>A row of result stars with the star progress under it.</summary>
    private static (Transform Stars, Image Progress) StarRow(Transform parent, string name, string progressName)
    {
        var stars = ThemedUI.Node(parent, name);
        stars.Rect().Place(Middle, new Vector2(0f, 162f), new Vector2(900f, StarSize));
        var bar = ThemedUI.ProgressBar(stars.Transform, progressName, new Vector2(620f, 30f));
        ((RectTransform)bar.Transform.Parent!).Place(new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(620f, 30f));
        // On the screen's background, not inside a panel: the track takes the panels' colour so the whole bar shows,
        // and a small progress reads as the start of that bar.
        if (bar.Transform.Parent!.SceneObject.GetComponent<Image>() is { } track)
            track.Color = Palette.Surface;
        return (stars.Transform, bar);
    }

    /// <summary>The row the reward icons line up in.</summary>
    private static Transform RewardRow(Transform parent, string name)
    {
        var rewards = ThemedUI.Node(parent, name);
        rewards.Rect().Place(Middle, new Vector2(0f, -182f), new Vector2(900f, 110f));
        var layout = rewards.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return rewards.Transform;
    }

    /// <summary>The trophy-road panel: the trophy with the step reached, the bar toward the next step and its text.</summary>
    private static (ResultTrophyRoadProgressPanel Panel, Transform Trophy) TrophyRoadPanel(Transform parent, string name)
    {
        var road = ThemedUI.Panel(parent, name, Palette.Surface);
        road.RectTransform.Place(Middle, new Vector2(0f, -47f), new Vector2(820f, 120f));
        var panel = road.SceneObject.AddComponent<ResultTrophyRoadProgressPanel>();
        var roadIcon = ThemedUI.Icon(road.Transform, "Trophy", IconAtlas.Trophy, 110f);
        roadIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(110f, 110f));
        var stepBadge = ThemedUI.Node(roadIcon.Transform, "StepBadge").AddComponent<Image>();
        stepBadge.Sprite = ThemeSprites.Circle;
        stepBadge.Color = Palette.Secondary;
        stepBadge.RaycastTarget = false;
        stepBadge.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-4f, 8f), new Vector2(56f, 56f));
        var stepText = ThemedUI.Text(stepBadge.Transform, "Step", "0", TypeScale.Caption, Palette.OnSecondary, bold: true);
        stepText.RectTransform.Stretch();
        var roadBar = ThemedUI.ProgressBar(road.Transform, "Progress", new Vector2(560f, 40f));
        ((RectTransform)roadBar.Transform.Parent!).Place(new Vector2(0f, 0.5f), new Vector2(180f, -18f), new Vector2(560f, 40f), new Vector2(0f, 0.5f));
        roadBar.Color = Palette.Primary;
        var progressText = ThemedUI.Text(road.Transform, "ProgressText", "", TypeScale.Body, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        progressText.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(180f, 36f), new Vector2(560f, 50f), new Vector2(0f, 0.5f));
        panel.stepText = stepText;
        panel.progressFillImage = roadBar;
        panel.progressText = progressText;
        return (panel, roadIcon.Transform);
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A result star: an empty star, the gold fill when earned, a glow behind it when newly earned.</summary>
    public static SceneObject StarDisplay()
    {
        var root = new SceneObject("ResultStar", new RectTransform());
        root.Rect().Place(Middle, Vector2.Zero, new Vector2(StarSize, StarSize));
        var glow = ThemedUI.Node(root.Transform, "Glow").AddComponent<Image>();
        glow.Sprite = ThemeSprites.Circle;
        glow.Color = Palette.Primary.WithAlpha(0.22f);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(Middle, Vector2.Zero, new Vector2(StarSize * 1.2f, StarSize * 1.2f));
        var empty = ThemedUI.Icon(root.Transform, "Empty", IconAtlas.Star, StarSize);
        empty.Color = Palette.SurfaceSunken;
        var fill = ThemedUI.Icon(root.Transform, "Fill", IconAtlas.Star, StarSize);
        fill.Color = Palette.Primary;
        var display = root.AddComponent<ResultStarDisplay>();
        display.fillObject = fill.SceneObject;
        display.fillImage = fill;
        display.glowObject = glow.SceneObject;
        glow.SceneObject.SetActive(false);
        fill.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>One reward: its icon on a sunken disc and the amount beside it.</summary>
    public static SceneObject RewardIcon()
    {
        var root = new SceneObject("Reward", new RectTransform());
        root.Rect().SizeDelta = new Vector2(240f, 110f);
        var element = root.AddComponent<LayoutElement>();
        element.PreferredWidth = 240f;
        element.PreferredHeight = 110f;
        var well = ThemedUI.Panel(root.Transform, "Well", Palette.SurfaceSunken, 40);
        well.RectTransform.Stretch();
        var icon = ThemedUI.Icon(root.Transform, "Icon", IconAtlas.Coin, 76f);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(76f, 76f));
        var amount = ThemedUI.Text(root.Transform, "Amount", "", TypeScale.Heading, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        amount.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(130f, 80f), new Vector2(0f, 0.5f));
        var reward = root.AddComponent<ResultRewardIcon>();
        reward.icon = icon;
        reward.amount = amount;
        return root;
    }
}
