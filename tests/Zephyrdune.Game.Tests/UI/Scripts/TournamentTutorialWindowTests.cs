/*
 * Plays the tournament tutorials in a real window, once per language, and measures at each step
 * whether the bubble or the hand lies over something the player must read or touch. The test
 * drives the game by taps, waits with Frames for the next step, lets it settle, takes a shot and
 * calls the AssertClear and AssertStepClear helpers. An overlap does not stop the run: the helpers
 * add a line to _covered, which is checked at the very end. A step that does not arrive fails at
 * once. Each tap leads to the next step, so the order cannot be changed freely.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Game;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.UI.Scripts;

/// <summary>The tournament tutorials in the real window, in a short and a long language: at every step the bubble leaves
/// the mask's holes, the hand and what it points at in view, with the names, timers and prize icons of the screen and of
/// the card pointed at, and the hand covers none of its target's texts. Set ZEPHYRDUNE_SCREENSHOTS to a
/// folder to keep the PNGs.</summary>
public sealed class TournamentTutorialWindowTests : GameTest, IClassFixture<TestDisplay>
{
    /// <summary>
    /// The clock is set inside the season before the songs are published, and both happen before
    /// the test opens its window.
    /// </summary>
    public TournamentTutorialWindowTests(TestDisplay display) : base(o => o.TournamentEndCheckSeconds = 0)
    {
        Display = display;
        CloudTime.SetNow(TournamentRoad.InSeason);
        TournamentRoad.PublishSongs(AssetsPath);
    }

    public TestDisplay Display { get; }

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    private static Rect ScreenRectOf(SceneObject o) => ((RectTransform)o.Transform).GetScreenRect();

    /// <summary>
    /// Needs a shown bubble: without a loading screen or a dialogue the null access throws, which
    /// is why several waits in the test ask for tutorialDialogue first.
    /// </summary>
    private static Rect Bubble() => ScreenRectOf(LoadingScreen.Instance!.tutorialDialogue!.SceneObject);

    /// <summary>
    /// For steps that must have a hand: reading Value throws when there is no rectangle.
    /// AssertStepClear reads the nullable result itself, because there a missing hand is allowed.
    /// </summary>
    private static Rect Hand() => LoadingScreen.Instance!.GetTutorialHandScreenRect()!.Value;

    /// <summary>
    /// One text per overlap found. xUnit builds a new instance for each language, so the list
    /// starts empty for both. An overlap can be listed twice where a step is checked by both
    /// helpers.
    /// </summary>
    private readonly List<string> _covered = new();

    // Every step is looked at before the test fails, so one run shows all that is wrong.
    private void AssertClear(Rect cover, string what, Rect other)
    {
        // The message names the hand whatever rectangle is passed, so other has to be the hand's.
        if (cover.Overlaps(other))
            _covered.Add(what + " covers the hand");
    }

    private void AssertClear(Rect cover, string what, params SceneObject?[] parts)
    {
        foreach (var part in parts)
        {
            // Null and inactive parts are skipped, so callers may pass optional texts unchecked. A
            // part with a Label of its own is measured by the area of its text instead of its
            // rectangle.
            if (part is { ActiveInHierarchy: true } && cover.Overlaps(part.GetComponent<Label>() is { } label ? TextRectOf(label) : ScreenRectOf(part)))
                _covered.Add(what + " covers " + part.Name);
        }
    }

    private static SceneObject?[] Icons(Transform? root) =>
        root is null ? [] : Enumerable.Range(0, root.ChildCount).Select(i => (SceneObject?)root.GetChild(i).SceneObject).ToArray();

    // What a player reads of a screen while the tutorial speaks of it: the names, timers and prize icons of the screen
    // and of the card the hand points at.
    private static SceneObject?[] SeasonParts(TournamentSeasonView season, TournamentDisplay card) =>
        [season.nameText?.SceneObject, season.timeLeftText?.SceneObject, card.nameText?.SceneObject, card.timeLeftText?.SceneObject, .. Icons(card.summaryItemRoot)];

    private static SceneObject?[] TournamentParts(TournamentView view) =>
        [view.nameText?.SceneObject, view.timeLeftText?.SceneObject, TouchDriver.Find("TournamentBack"), .. Icons(view.summaryItemRoot)];

    private static SceneObject?[] Texts(SceneObject target) => target.GetComponentsInChildren<Label>().Select(l => (SceneObject?)l.SceneObject).ToArray();

    // At every step: the bubble leaves in view the mask's holes, the element the hand points at, the hand and what the
    // player reads of the screen; the hand leaves its target's texts and the screen's in view.
    private void AssertStepClear(string step, SceneObject? target, SceneObject?[] screenParts)
    {
        var bubble = Bubble();
        if (Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is { } mask)
        {
            foreach (var (name, item) in mask.cutoutItems)
            {
                // A hole counts only while its target is active in the hierarchy. The rectangle is
                // the target's, not the cutout's, so the result does not depend on the cutout
                // having followed its target.
                if (item.Cutout.GetComponent<Cutout>()?.Target is { SceneObject.ActiveInHierarchy: true } hole && bubble.Overlaps(hole.GetScreenRect()))
                    _covered.Add("the " + step + " bubble covers the hole " + name);
            }
        }
        AssertClear(bubble, "the " + step + " bubble", [target, .. screenParts]);
        if (LoadingScreen.Instance!.GetTutorialHandScreenRect() is not { } hand)
            return;
        AssertClear(bubble, "the " + step + " bubble", hand);
        // The target's own rectangle is left out here, since the hand has to come close to what it
        // points at. A null target, as in the rank step, adds nothing.
        AssertClear(hand, "the " + step + " hand", [.. screenParts, .. target is null ? [] : Texts(target)]);
    }

    /// <summary>Where a label's text lies in its rectangle, by its alignment: a label stretched over a button covers
    /// only the part its text takes.</summary>
    private static Rect TextRectOf(Label label)
    {
        // A label 200 units wide that takes 100 on the screen has scale 0.5. With a PreferredWidth
        // of 80 its text is 40 wide, and in a right-aligned label from 10 to 110 it starts at 110
        // - 40 = 70. The same scale serves for the height, which fits a label scaled evenly.
        var r = label.RectTransform.GetScreenRect();
        // The lower limit of 1 keeps a label of zero width from causing a division by zero.
        float scale = r.Width / Math.Max(1f, label.RectTransform.Rect.Width);
        float w = Math.Min(r.Width, label.PreferredWidth * scale), h = Math.Min(r.Height, label.PreferredHeight * scale);
        // The edges are picked by the alignment's name: Left, Right, Upper and Lower choose a
        // side, anything else falls to the centre. Y grows downwards here, so Upper keeps r.Y.
        var anchor = label.Alignment.ToString();
        float x = anchor.EndsWith("Right", StringComparison.Ordinal) ? r.XMax - w : anchor.EndsWith("Left", StringComparison.Ordinal) ? r.X : r.Center.X - w / 2;
        float y = anchor.StartsWith("Upper", StringComparison.Ordinal) ? r.Y : anchor.StartsWith("Lower", StringComparison.Ordinal) ? r.YMax - h : r.Center.Y - h / 2;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// One line of game state for the failure messages. It is built after the wait has ended but
    /// before the assertion looks at the result, so it also runs when the step succeeded. Views and
    /// the loading screen may be missing then and are read with null-conditional access.
    /// </summary>
    private string State(GameScriptProcessor scripts) =>
        $"scripts [{string.Join(",", scripts.scriptStack.Select(s => s.name + ":" + s.curLine))}] triggers [{string.Join(",", scripts.triggers.Keys)}] dropped {scripts.droppedTriggerChecks.Count} coin {Hub.coin} feature {Hub.IsFeatureUnlocked("Tournament")} top {Views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name} overlay {Views.GetActiveView(UILayer.OVERLAY)?.GetType().Name} o2 {Views.GetActiveView(UILayer.OVERLAY_2)?.GetType().Name} o3 {Views.GetActiveView(UILayer.OVERLAY_3)?.GetType().Name} f4 {Views.GetActiveView(UILayer.FOREGROUND_4)?.GetType().Name} busy {LoadingScreen.IsBusy()} reward {Hub.HasRewardDisplay()} hand {LoadingScreen.Instance?.IsTutorialHandVisible} on {LoadingScreen.Instance?.IsTutorialOnScreen} owner {LoadingScreen.Instance?.tutorialScreenType?.Name} bar {Zephyrdune.Game.Screens.Menu.BottomBarView.Instance?.isChangingMode} enter {Hub.HasGameScriptTriggered("TutorialTournamentEnter")} errors {string.Join(" | ", Errors.TakeLast(4))}";

    [WindowTheory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void The_tournament_tutorials_bubbles_and_hands_sit_beside_what_they_point_at(string language)
    {
        using var window = OpenWindowAtSongList(out var touch);
        bool Frames(Func<bool> condition) => WindowShots.Frames(window, condition);
        Hub.LoadLanguage(language);
        var cups = new TournamentRoad(window, touch, Frames, () => Server!);
        var scripts = new GameScriptProcessor(Hub);
        Hub.gameScriptProcessor = scripts;
        scripts.Init();
        scripts.SaveGameScriptTrigger(Hub.GetGameScriptTriggerData("TutorialTrophyRoad")!.GameScriptTriggerId);
        var uid = AccountManager.Instance!.GetUserId(true);
        // Coins and the feature unlock are written to the player's record on the server, so the
        // hub learns of them later and the test has to wait. The wait compares with exactly 600,
        // which relies on the player having no other coins.
        cups.OnServer(uid, p =>
        {
            p.AddToken(PlayerRecords.Coin, 600);
            p.AddToSet(PlayerRecords.FeatureUnlocks, 1);
        });
        Assert.True(Frames(() => Hub.coin == 600 && Hub.IsFeatureUnlocked("Tournament")), "tournaments did not open: " + State(scripts));
        // As the bottom bar's next load would.
        Hub.CheckGameScriptTrigger("TutorialTournament", false);
        Assert.True(Frames(() => LoadingScreen.Instance!.IsTutorialHandVisible), "the Cups tutorial did not start: " + State(scripts));
        Settle(window, 30);
        Shot(window, "tutorial-tournament-open-" + language);
        AssertStepClear("open", Hub.GetBindingItem("BottomBar_TOURNAMENT"), []);
        touch.Tap("Tab_TOURNAMENT");

        // The script's name on the stack is not enough: Bubble and Hand throw when their element
        // is missing, so the wait asks for both as well.
        Assert.True(Frames(() => scripts.scriptStack.Any(s => s.name.EndsWith("TournamentEnter", StringComparison.Ordinal)) && LoadingScreen.Instance!.IsTutorialOnScreen
            && LoadingScreen.Instance.IsTutorialHandVisible && LoadingScreen.Instance.tutorialDialogue is not null), "the enter tutorial did not start: " + State(scripts));
        Settle(window, 40);
        Shot(window, "tutorial-tournament-enter-" + language);
        var card = Hub.GetBindingItem(TournamentSeasonView.CardBindingPrefix + "0")!;
        AssertStepClear("enter", card, SeasonParts(Views.GetActiveView<TournamentSeasonView>(UILayer.FOREGROUND)!, card.GetComponent<TournamentDisplay>()!));
        AssertClear(Bubble(), "the enter bubble", card);
        AssertClear(Bubble(), "the enter bubble", Hand());
        // The hand may touch the card's edge it points at, but covers none of its prizes.
        AssertClear(Hand(), "the enter hand", card.GetComponentsInChildren<Label>().Select(l => l.SceneObject).ToArray());
        touch.Tap(TournamentSeasonView.CardBindingPrefix + "0");

        Assert.True(Frames(() => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is { } m && m.cutoutItems.ContainsKey("Tournament_JoinButton")
            && LoadingScreen.Instance!.IsTutorialOnScreen && LoadingScreen.Instance.tutorialDialogue is not null), "the join tutorial did not start: " + State(scripts));
        Settle(window, 40);
        Shot(window, "tutorial-tournament-join-" + language);
        var view = Views.GetActiveView<TournamentView>(UILayer.FOREGROUND)!;
        // The order matters: later steps use Take(3) to keep the name, the timer and the back
        // button and to drop the join button, which belongs to the time before joining.
        var screenParts = new[] { view.nameText?.SceneObject, view.timeLeftText?.SceneObject, TouchDriver.Find("TournamentBack"), Hub.GetBindingItem("Tournament_JoinButton") };
        AssertClear(Bubble(), "the join bubble", screenParts);
        AssertClear(Bubble(), "the join bubble", Hand());
        AssertClear(Hand(), "the join hand", view.entryPanelCostText?.SceneObject, view.nameText?.SceneObject);
        AssertStepClear("join", Hub.GetBindingItem("Tournament_JoinButton"), TournamentParts(view));
        touch.Tap("Tournament_JoinButton");

        // A bubble alone would not prove that the song step is up, as the join step had one too.
        // The wait therefore compares its text with the song step's, and also wants the mask gone.
        Assert.True(Frames(() => view.hasJoined && Views.IsLayerEmpty(UILayer.OVERLAY_2) && LoadingScreen.Instance!.IsTutorialHandVisible && LoadingScreen.Instance.IsTutorialOnScreen
            && LoadingScreen.Instance.tutorialDialogue?.text?.Text == Hub.GetBindingValue("/s.TUTORIAL_TOURNAMENT_PLAY")), "the song tutorial did not come: " + State(scripts));
        Settle(window, 40);
        Shot(window, "tutorial-tournament-song-" + language);
        AssertClear(Bubble(), "the song bubble", view.nameText?.SceneObject, view.timeLeftText?.SceneObject, TouchDriver.Find("TournamentBack"), Hub.GetBindingItem(TournamentView.GetSongItemBindingName(0)));
        AssertClear(Bubble(), "the song bubble", Hand());
        AssertStepClear("song", Hub.GetBindingItem(TournamentView.GetSongItemBindingName(0)), TournamentParts(view));

        // The leaderboard step comes after a song has been played; its script is started here on the same screen.
        scripts.Reset();
        // The song step's hand and bubble are taken away first, so that the bubble found by the
        // next wait comes from the leaderboard script.
        LoadingScreen.Instance!.SetTutorialHandVisible(false);
        LoadingScreen.Instance.HideTutorialDialogue();
        const string path = "Scripts/Tutorial/TournamentResult";
        Assert.True(scripts.AddScript(Zephyrdune.Game.App.GameApplication.GetResource<string>(path)!, -1, path));
        Assert.True(Frames(() => Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is { } m && m.cutoutItems.Count > 0 && LoadingScreen.Instance.IsTutorialOnScreen
            && LoadingScreen.Instance.tutorialDialogue is not null), "the leaderboard tutorial did not start: " + State(scripts));
        Settle(window, 40);
        Shot(window, "tutorial-tournament-leaderboard-" + language);
        AssertClear(Bubble(), "the leaderboard bubble", screenParts.Take(3).Append(Hub.GetBindingItem(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD))).ToArray());
        AssertClear(Bubble(), "the leaderboard bubble", Hand());
        AssertStepClear("leaderboard", Hub.GetBindingItem(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD)), TournamentParts(view));
        touch.Tap(TournamentView.GetButtonBindingName(TabMode.LEADERBOARD));
        // The tab must have switched and the script must have moved on to its rank text. Without
        // the text comparison the leaderboard bubble could be measured a second time.
        Assert.True(Frames(() => view.tabMode == TabMode.LEADERBOARD && LoadingScreen.Instance.tutorialDialogue?.text?.Text == Hub.GetBindingValue("/s.TUTORIAL_TOURNAMENT_RANK")),
            "the rank was not explained");
        Settle(window, 40);
        Shot(window, "tutorial-tournament-rank-" + language);
        AssertClear(Bubble(), "the rank bubble", screenParts.Take(3).ToArray());
        // This step points at no element, so the target is null, and a hand, if one is shown, is
        // tested against the screen's parts alone.
        AssertStepClear("rank", null, TournamentParts(view));
        Assert.True(_covered.Count == 0, string.Join("; ", _covered));
    }
}
