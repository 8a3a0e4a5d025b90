/*
 * Tests the bottom bar's slides, tab changes and buttons, and the top bar's balances. The bottom
 * bar comes from its template and is driven by direct calls, with empty Probe views as the pages
 * and the slide's progress passed in as a number. Listen and Heard record the events a tab change
 * raises. The top bar is opened and closed through Hub instead, so that test runs the host until
 * the view appears or is gone.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Screens.Menu.BottomBarView;

namespace Zephyrdune.Game.Tests.Screens.Menu;

public sealed class BarTests : MenuTest
{
    private sealed class Probe : UIView
    {
    }

    /// <summary>
    /// The slide moves a page by its AnchoredPosition, so the view needs a RectTransform.
    /// </summary>
    private static Probe NewView() => new SceneObject("probe", new RectTransform()).AddComponent<Probe>();

    private BottomBarView Bar()
    {
        var bar = Templates.Instantiate<BottomBarView>(TemplatePath)!;
        // A fixed width makes the expected positions plain multiples of 1000, whatever the screen
        // size.
        bar.canvasWidth = 1000f;
        return bar;
    }

    /// <summary>
    /// The expected share is t * t * (3 - 2t): for 0.25 that is 0.0625 * 2.5 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void A_slide_follows_the_smoothstep_of_its_time(float t, float s)
    {
        var bar = Bar();
        bar.changingDir = 1;
        var cur = NewView();
        var next = NewView();
        bar.StartChangeAnimation(cur, next, null);
        bar.UpdateChangeAnimation(t);
        // With direction 1 the new page comes in from -1000 to 0 while the old one leaves from 0
        // to 1000, one width apart throughout. At t = 0.25 they stand at -843.75 and 156.25.
        Assert.Equal((s - 1f) * 1000f, next.rectTransform!.AnchoredPosition.X, 2);
        Assert.Equal(s * 1000f, cur.rectTransform!.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_slide_asked_for_while_one_runs_waits_and_runs_its_end_action()
    {
        var bar = Bar();
        bar.changingDir = -1;
        var ends = new List<string>();
        var a = NewView();
        var b = NewView();
        var c = NewView();
        bar.StartChangeAnimation(a, b, () => ends.Add("first"));
        bar.UpdateChangeAnimation(0.4f);
        bar.StartChangeAnimation(b, c, () => ends.Add("second"));
        Assert.False(bar.IsIdle());
        Assert.Equal(1, bar.PendingSlideCount);
        // With a slide waiting, this update completes the running one: its end action has run and
        // both pages stand at their final places, although a lone slide is still under way at
        // 0.75. The waiting slide then starts, so the bar stays busy.
        bar.UpdateChangeAnimation(0.7f);
        Assert.Equal(["first"], ends);
        Assert.Equal(0f, b.rectTransform!.AnchoredPosition.X);
        Assert.Equal(-1000f, a.rectTransform!.AnchoredPosition.X);
        Assert.True(bar.isChangingMode);
        bar.UpdateChangeAnimation(1f);
        Assert.Equal(["first", "second"], ends);
        Assert.Equal(0f, c.rectTransform!.AnchoredPosition.X);
        Assert.True(bar.IsIdle());
    }

    [Theory]
    [InlineData(ButtonStatus.SHOP, 1)]
    [InlineData(ButtonStatus.TROPHY_ROAD, -1)]
    public void A_tab_change_sets_the_buttons_the_direction_and_raises_the_switch_event(ButtonStatus to, int dir)
    {
        Listen(EventNames.SwitchBottomTab);
        var bar = Bar();
        bar.UpdateMode(to);
        Assert.Equal(dir, bar.changingDir);
        Assert.Equal(ButtonStatus.LIBRARY, bar.lastBtnStatus);
        // A button's index is the number of its ButtonStatus, and only the chosen one is enabled.
        for (int i = 0; i < bar.buttons.Length; i++)
            Assert.Equal(i == (int)to, bar.buttons[i].enable);
        // Asking for the current tab again must raise nothing, so one event is heard for two
        // calls.
        bar.UpdateMode(to);
        Assert.Equal(["SWITCH_BOTTOM_TAB:" + (int)to], Heard);
    }

    [Fact]
    public void A_locked_tab_looks_disabled_even_when_current_and_ignores_presses_until_its_feature_unlocks()
    {
        // The feature has a row but its id is not among the available ones yet, which locks the
        // tab. The database is loaded before the bar is built.
        LoadDatabase(rows => rows.Append([new global::GameData.FeatureUnlockData { FeatureUnlockId = 1, Name = "Tournament" }]));
        var bar = Bar();
        Host.RunFrame();
        var tab = bar.buttons[(int)ButtonStatus.TOURNAMENT];
        Assert.True(tab.isLocked);
        Assert.True(tab.lockObject!.ActiveSelf);
        // Entry 0 of statusColor is the enabled look and entry 1 the disabled one. The lock wins
        // over this request, but the request is remembered: after the unlock the tab takes entry 0
        // without another call.
        tab.SetEnable(true);
        Assert.Equal(tab.statusColor[1], tab.CustomButton!.Color);
        var pressed = 0;
        tab.pressedAction = _ => pressed++;
        tab.OnButtonPressed();
        Assert.Equal(0, pressed);

        // The id is made available before the event goes out, so a listener that asks Hub already
        // finds it.
        Hub.availableFeatureUnlockIds = [1];
        Events.Invoke(EventNames.UnlockFeature, 1);
        Assert.False(tab.isLocked);
        Assert.Equal(tab.statusColor[0], tab.CustomButton.Color);
        tab.OnButtonPressed();
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_button_with_one_status_icon_keeps_it_when_disabled()
    {
        var button = new SceneObject("b", new RectTransform()).AddComponent<CustomizeButton>();
        button.ButtonIcon = button.SceneObject.AddComponent<Image>();
        var sprite = Sprite.Create(new Texture2D(1, 1));
        button.statusIcon = [sprite];
        button.SetEnable(true);
        Assert.Same(sprite, button.ButtonIcon.Sprite);
        button.SetEnable(false);
        Assert.Same(sprite, button.ButtonIcon.Sprite);
        // The array had one entry; setting an icon with 2 grows it to two.
        button.SetStatusIcon(sprite, 2);
        Assert.Equal(2, button.statusIcon!.Length);
    }

    [Fact]
    public void The_tournament_tab_without_a_season_changes_nothing()
    {
        // Listening starts before the click, so an event raised by it would be recorded.
        Listen(EventNames.SwitchBottomTab);
        var bar = Bar();
        bar.OnTournamentClicked();
        Assert.Equal(ButtonStatus.LIBRARY, bar.GetButtonStatus());
        Assert.Empty(Heard);
    }

    [Fact]
    public void The_top_bar_shows_the_live_balances_and_closes_once_nobody_wants_it()
    {
        Hub.ShowTopBar(true);
        Assert.True(Host.RunUntil(() => Views.GetActiveView<TopBarView>(UILayer.FOREGROUND_3) is not null && Views.IsReady(), 600));
        var top = Views.GetActiveView<TopBarView>(UILayer.FOREGROUND_3)!;
        // The balances change after the bar is open and one frame is enough to show them, so the
        // bar does not keep the values it opened with. Thousands are grouped by a comma.
        Hub.coin = 1250;
        Hub.gem = 7;
        Host.RunFrame();
        Assert.Equal("1,250", top.coinAmountText!.Text);
        Assert.Equal("7", top.gemAmountText!.Text);
        // This takes back the only request for the bar; closing takes some frames, hence the wait.
        Hub.ShowTopBar(false);
        Assert.True(Host.RunUntil(() => top.IsDestroyed, 600));
    }
}
