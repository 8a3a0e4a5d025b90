/*
 * Checks four in-run display widgets by building each on a bare scene object, driving it through
 * its public methods and reading back what it shows. The combo counter is read as a string of
 * glyph names and positions, and the hand tutorial and target counter are stepped by a known
 * number of frames to test their timing. The leaderboard cache has no frames to wait for: its
 * clock is a delegate the test moves on by hand. Combo and Hand build the two widgets that need
 * child objects.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Hud;

public sealed class HudWidgetTests : EngineTest
{
    // 100 pixels at 100 per unit: one unit wide, half a unit at the counter's default scale.
    private static Sprite Glyph(string name) => Sprite.FromColor(name, Color.White, 100, 100);

    private static ComboUI Combo(int pool)
    {
        var combo = new SceneObject("combo").AddComponent<ComboUI>();
        // The array index is the digit, and each sprite is named after its digit, which lets Drawn
        // tell from the name what a renderer shows.
        combo.nums = Enumerable.Range(0, 10).Select(d => Glyph(d.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        combo.xSymbol = Glyph("x");
        combo.Numbs = Enumerable.Range(0, pool).Select(i => new SceneObject("n" + i, combo.SceneObject).AddComponent<SpriteRenderer>()).ToArray();
        return combo;
    }

    /// <summary>
    /// Reads only the active renderers and sorts them by x, so the string gives the glyphs from
    /// left to right whatever renderer holds each one.
    /// </summary>
    private static string Drawn(ComboUI combo) => string.Join(" ", combo.Numbs.Where(n => n.SceneObject.ActiveSelf)
        .OrderBy(n => n.Transform.LocalPosition.X)
        .Select(n => $"{n.Sprite!.Name}@{n.Transform.LocalPosition.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}"));

    /// <summary>
    /// Glyphs stand half a unit apart around zero: 25 draws three, at -0.5, 0 and 0.5. Values above
    /// 999 show 999, and zero or less shows the sign alone. With three renderers 120 loses its last
    /// digit, but still starts at -0.75 as four glyphs would.
    /// </summary>
    [Theory]
    [InlineData(7, 5, "x@-0.25 7@0.25")]
    [InlineData(25, 5, "x@-0.5 2@0 5@0.5")]
    [InlineData(1234, 5, "x@-0.75 9@-0.25 9@0.25 9@0.75")]
    [InlineData(0, 5, "x@0")]
    [InlineData(-3, 5, "x@0")]
    [InlineData(120, 3, "x@-0.75 1@-0.25 2@0.25")]
    public void Combo_ReadsSignThenDigitsCentredOnItsOrigin(int value, int pool, string expected)
    {
        var combo = Combo(pool);

        combo.ShowCombo(value);

        Assert.Equal(expected, Drawn(combo));
        Assert.True(combo.isShow && combo.shouldUpdateAlpha);
    }

    [Fact]
    public void Combo_HidesLeftoverRenderers_AndHideOnlyActsWhenShown()
    {
        var combo = Combo(5);
        combo.ShowCombo(999);
        combo.UpdateCombo(7);

        Assert.Equal(2, combo.Numbs.Count(n => n.SceneObject.ActiveSelf));
        combo.Hide();
        combo.Hide();
        Assert.False(combo.isShow);
        combo.alpha = 0.5f;
        Host.RunFrame();
        Assert.All(combo.Numbs.Where(n => n.SceneObject.ActiveSelf), n => Assert.Equal(0.5f, n.Color.A));
    }

    private HandTutorialPath Hand(params Vector3[] path)
    {
        var root = new SceneObject("hand");
        var points = new SceneObject("points", root);
        foreach (var point in path)
        {
            new SceneObject("p", points).Transform.LocalPosition = point;
        }
        var sprite = new SceneObject("sprite", root).AddComponent<SpriteRenderer>();
        var hand = new SceneObject("path", root);
        // Kept inactive until both fields are assigned, so that nothing run on activation finds
        // them null.
        hand.SetActive(false);
        var component = hand.AddComponent<HandTutorialPath>();
        component.handDisplay = sprite;
        component.pointsRoot = points.Transform;
        hand.SetActive(true);
        return component;
    }

    [Fact]
    public void Hand_WithOnePoint_FadesInThereThenOutWaitsAndRepeats()
    {
        var hand = Hand(new Vector3(1, 2, 0));
        hand.TriggerTutorial();
        Assert.Equal((HandTutorialPath.STATE.FADE_IN, new Vector3(1, 2, 0), true), (hand.state, hand.handDisplay!.Transform.LocalPosition, hand.handDisplay.SceneObject.ActiveSelf));

        // With a single point there is nothing to glide along, so the fade in leads straight to
        // the fade out. Sixteen frames cover either fade and 31 the wait.
        Host.RunFrames(16);
        Assert.Equal(HandTutorialPath.STATE.FADE_OUT, hand.state);
        Host.RunFrames(16);
        Assert.Equal(HandTutorialPath.STATE.WAIT, hand.state);
        Host.RunFrames(31);
        Assert.Equal(HandTutorialPath.STATE.FADE_IN, hand.state);
    }

    [Fact]
    public void Hand_GlidesAlongItsPath_AndDismissHidesAtOnce()
    {
        var hand = Hand(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 2, 0));
        hand.TriggerTutorial();
        Host.RunFrames(16);
        Assert.Equal(HandTutorialPath.STATE.PLAYING, hand.state);
        Host.RunFrames(10);
        var x = hand.handDisplay!.Transform.LocalPosition.X;
        Assert.InRange(x, 0.01f, 2f);
        Assert.True(Host.RunUntil(() => hand.state == HandTutorialPath.STATE.FADE_OUT, 600));
        Assert.Equal(new Vector3(2, 2, 0), hand.handDisplay.Transform.LocalPosition, new VectorComparer());

        hand.Dismiss();
        Assert.False(hand.handDisplay.SceneObject.ActiveSelf);
        hand.TriggerTutorial();
        Assert.Equal(Vector3.Zero, hand.handDisplay.Transform.LocalPosition);
    }

    [Fact]
    public void Hand_WithoutPoints_StaysHidden_AndRepeatedPointsNeverGiveNaN()
    {
        var empty = Hand();
        empty.TriggerTutorial();
        Assert.False(empty.handDisplay!.SceneObject.ActiveSelf);

        // Two equal points make a path of length zero, where dividing by the length would give
        // NaN. Forty frames go well past the fade in.
        var still = Hand(Vector3.One, Vector3.One);
        still.TriggerTutorial();
        Host.RunFrames(40);
        var p = still.handDisplay!.Transform.LocalPosition;
        Assert.False(float.IsNaN(p.X) || float.IsInfinity(p.X));
    }

    [Fact]
    public void Target_KeepsTheLastTextPastTheMaximum_AndStaysUpTwoSecondsAfterEachChange()
    {
        var updater = new SceneObject("target").AddComponent<TargetUpdater>();
        updater.content = new SceneObject("text", new RectTransform()).AddComponent<Label>();
        updater.SetTarget(2);
        Assert.Equal("0/2", updater.content.Text);

        updater.NextTarget();
        updater.NextTarget();
        // The third step passes the maximum of 2: the count goes on to 3 while the text stays at
        // 2/2.
        updater.NextTarget();
        Assert.Equal(("2/2", 3), (updater.content.Text, updater.currentTarget));
        Host.RunFrames(100);
        Assert.NotNull(updater.showingRoutine);
        updater.NextTarget();
        // Two seconds are 120 frames. This is 200 frames after the third step but only 100 after
        // the fourth, so the text is still up because the fourth restarted the time; 30 more make
        // 130 and end it.
        Host.RunFrames(100);
        Assert.NotNull(updater.showingRoutine);
        Host.RunFrames(30);
        Assert.Null(updater.showingRoutine);

        updater.Reset();
        Assert.Equal("0/2", updater.content.Text);
    }

    [Fact]
    public void Leaderboards_ExpireWhenNeverRequested_AndAfterTheirTime()
    {
        var now = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        var helper = new SceneObject("lb").AddComponent<LeaderboardHelper>();
        // The delegate reads the local variable at each call, so assigning to it later moves the
        // helper's clock.
        helper.Now = () => now;

        Assert.True(helper.IsGlobalExpire && helper.IsCountryExpire && helper.IsFriendsExpire);
        helper.globalRequestTime = now;
        Assert.False(helper.IsGlobalExpire);
        // Exactly EXPIRE_TIMER minutes on already counts as expired.
        now = now.AddMinutes(LeaderboardHelper.EXPIRE_TIMER);
        Assert.True(helper.IsGlobalExpire);

        helper.cachedTotalLeaderboard["Glasswing"] = [];
        Assert.NotNull(helper.GetOverallLeaderboard("Glasswing"));
        helper.CleanUpCachedLB();
        Assert.Null(helper.GetOverallLeaderboard("Glasswing"));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
