/*
 * Tests the script engine beneath the single commands: how text becomes command lines and labels,
 * how bracketed names are replaced by bound values, how a faulty line ends its script, and how
 * scripts share frames and clean up. Some tests call GameScript, CreateCommand or UnpackString
 * directly; the others load text with Run and step it with Frame or FramesUntilIdle. Loading runs
 * no commands, so effects, log lines and listeners are checked only after a frame has been
 * stepped.
 */
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;

namespace Zephyrdune.Game.Tests.UI.Scripts;

public sealed class GameScriptEngineTests : ScriptTest
{
    [Fact]
    public void Comments_blank_lines_and_labels_leave_the_command_lines_and_a_jump_skips_ahead()
    {
        var script = new GameScript();
        Assert.True(script.Init(Scripts, "# intro\r\nstart:\n\n   Print|Message:hi  \r\nGoto|Name:end\nPrint|Message:never\nend:\n", -1, "s"));
        Assert.Equal(["Print|Message:hi", "Goto|Name:end", "Print|Message:never"], script.lines);
        // A label holds the index of the next command line, with comments and blanks not counted.
        // The label end gets 3, one past the last index, so a jump there finishes the script.
        Assert.Equal(new Dictionary<string, int> { ["start"] = 0, ["end"] = 3 }, script.labelMap);

        Run("# intro\nstart:\nPrint|Message:hi\nGoto|Name:end\nPrint|Message:never\nend:");
        Assert.Equal(1, FramesUntilIdle());
        Assert.Contains("hi", Infos);
        Assert.DoesNotContain("never", Infos);
    }

    /// <summary>
    /// Only the final colon is cut off, so "Print|Message:" is a label named Print|Message and not
    /// a command with an empty message, and "a b :" keeps its trailing space.
    /// </summary>
    [Theory]
    [InlineData("Print|Message:", "Print|Message", true)]
    [InlineData("a b :", "a b ", true)]
    [InlineData("x:\nPrint|Message:1\nx:", null, false)]
    public void A_line_ending_in_a_colon_is_a_label_and_a_label_given_twice_loads_no_script(string text, string? label, bool loads)
    {
        Scripts.Init();
        var script = new GameScript();
        Assert.Equal(loads, script.Init(Scripts, text, -1, "s"));
        if (label is not null)
            Assert.Equal(0, script.labelMap[label]);
        Assert.Equal(loads, Scripts.AddScript(text, -1, "s"));
        Assert.Equal(!loads, Errors.Any(e => e.Contains("Script s line 3") && e.Contains("twice")));
    }

    /// <summary>
    /// Working from the last [ resolves inner names first: [a[b]] becomes [aB] and then deep. In
    /// [a][b] the [b] becomes B, then a is not bound and the work stops, leaving [a]B. A bound
    /// value may hold brackets itself, so [nest] becomes [b]! and then B!.
    /// </summary>
    [Theory]
    [InlineData("[a][b]", "[a]B")]
    [InlineData("[a[b]]", "deep")]
    [InlineData("x[missing]y", "x[missing]y")]
    [InlineData("[]", "")]
    [InlineData("[nest]", "B!")]
    [InlineData("no brackets ]here[", "no brackets ]here[")]
    public void Substitution_works_from_the_last_bracket_and_stops_at_an_unknown_name(string value, string expected)
    {
        Hub.AddBindingValue("b", "B");
        Hub.AddBindingValue("aB", "deep");
        Hub.AddBindingValue("nest", "[b]!");
        Assert.Equal(expected, new GameScriptPrintCommand().UnpackString(value));
    }

    [Fact]
    public void A_value_that_names_itself_stops_expanding_and_a_context_path_reads_its_text()
    {
        // The value expands to the very text it came from, so without a stop this would loop
        // forever.
        Hub.AddBindingValue("self", "[self]");
        Assert.Equal("[self]", new GameScriptPrintCommand().UnpackString("[self]"));
        Assert.Equal(Hub.GetBindingValue("/s.TUTORIAL_WELCOME_HOME"), new GameScriptPrintCommand().UnpackString("[/s.TUTORIAL_WELCOME_HOME]"));
    }

    /// <summary>
    /// The unbound [x] stays as it is and so fails as an integer. Default|Command:again is a
    /// duplicate because the command word is itself stored under the key Command. The leading |
    /// keeps the last line from being dropped as a comment at load, so it fails only when its
    /// command is made.
    /// </summary>
    [Theory]
    [InlineData("WaitFrame|FrameCount:[x]", "is not an integer")]
    [InlineData("WaitTime|Time:1,5", "is not a number")]
    [InlineData("Assert|Unbind:yes", "True or False")]
    [InlineData("BindCompareInt|Op:BIGGER", "GameScriptCompareOperator")]
    [InlineData("SetTutorialHand|Position:1", "2-vector")]
    [InlineData("Goto", "needs the parameter Name")]
    [InlineData("WaitEvent|Event:X", "needs the parameter EventName")]
    [InlineData("Default|Command:again", "given twice")]
    [InlineData("|#not a command", "holds no command")]
    public void A_bad_line_logs_the_script_and_line_and_ends_the_script_while_the_game_goes_on(string line, string error)
    {
        // The blank line and the comment count in the reported number, which puts the bad line at
        // 4.
        Run("Print|Message:before\n\n# a comment\n" + line + "\nPrint|Message:after");
        Assert.Equal(1, FramesUntilIdle());
        Assert.Contains("before", Infos);
        Assert.DoesNotContain("after", Infos);
        Assert.Contains(Errors, e => e.StartsWith("Script test line 4: ", StringComparison.Ordinal) && e.Contains(error));
    }

    [Fact]
    public void A_bound_value_fills_a_parameter()
    {
        Hub.AddBindingValue("x", 5);
        Run("WaitFrame|FrameCount:[x]");
        // One start frame plus the 5 frames waited.
        Assert.Equal(6, FramesUntilIdle());
    }

    [Fact]
    public void Commands_run_back_to_back_until_one_waits_and_the_next_script_starts_in_the_same_frame()
    {
        Run("Print|Message:c");
        // Added after the script that prints c, yet it runs first: the newest script goes on top
        // and the older one waits until it ends.
        Scripts.AddScript("Print|Message:a\nPrint|Message:b\nWaitFrame\nPrint|Message:d", -1, "top");
        Frame();
        Assert.Equal(["a", "b"], Infos);
        Frame();
        // In frame 2 the wait ends, d is printed, the top script finishes and c follows without a
        // further frame.
        Assert.Equal(["a", "b", "d", "c"], Infos);
        Assert.True(Scripts.IsIdle);
    }

    [Fact]
    public void An_unknown_word_is_the_default_command_holding_the_word_and_the_named_fields_and_the_script_goes_on()
    {
        Scripts.Init();
        // Empty fields between bars are skipped, B is left out because it has no colon, and C is
        // split at its first colon only, keeping x:y.
        var command = Assert.IsType<GameScriptDefaultCommand>(Scripts.CreateCommand("|Foo|A:1|B||C:x:y|", out var error));
        Assert.Null(error);
        Assert.Equal(new Dictionary<string, string> { ["Command"] = "Foo", ["A"] = "1", ["C"] = "x:y" }, command.parameters);
        // Words are matched by exact case, so print is unknown and becomes the default command.
        Assert.IsType<GameScriptDefaultCommand>(Scripts.CreateCommand("print|Message:case matters"));

        Run("Print|Message:before\nFoo|A:1|B\nPrint|Message:after");
        Assert.Equal(1, FramesUntilIdle());
        Assert.Equal(["before", "after"], Infos);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("WaitValueCondition|ValueName:go")]
    [InlineData("WaitEvent|EventName:GO")]
    [InlineData("WaitClaimedTrophyItem|Id:0")]
    public void A_wait_on_the_player_holds_through_a_pause_and_minutes_of_the_game_clock_and_the_tutorial_goes_on(string wait)
    {
        Run("LoadTutorialMask\nSetTutorialHand|Visible:True\nShowTutorialDialogue|Text:hello\n" + wait + "\nPrint|Message:after");
        // A pause: the window loses focus and the next frame comes a minute and a half later; then ten minutes of
        // quarter-second frames.
        Host.SetWindowState(focused: false, minimized: true);
        // A single step of 90 seconds must not make the wait give up.
        Frame(90f);
        Host.SetWindowState(focused: true);
        for (int i = 0; i < 2400; i++)
            Frame(0.25f);
        Assert.False(Scripts.IsIdle);
        Assert.IsType<TutorialMaskPanel>(Views.GetActiveView(Zephyrdune.Game.UI.Views.UILayer.OVERLAY_2));
        Assert.True(Overlay.IsTutorialHandVisible);
        Assert.NotNull(Overlay.tutorialDialogue);

        // What it waits for comes at last.
        Hub.AddBindingValue("go", true);
        // All three conditions are met whichever wait is under test; the two that do not belong to
        // it have no effect on the script.
        Events.Invoke("GO");
        Hub.trophyRoadClaimedItemList = [0];
        Assert.Equal(1, FramesUntilIdle());
        Assert.Contains("after", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Reset_drops_the_scripts_and_their_listeners_so_a_later_event_reaches_nothing()
    {
        Run("RegisterEventTrigger|EventName:PING|ValueName:heard\nWaitEvent|EventName:PONG");
        // The listeners exist only once the commands have run, so a frame is needed before they
        // can be counted.
        Frame();
        Assert.Equal(1, Events.GetListenerCount("PING"));
        Assert.Equal(1, Events.GetListenerCount("PONG"));
        Scripts.Reset();
        Assert.True(Scripts.IsIdle);
        Assert.Equal(0, Events.GetListenerCount("PING"));
        Assert.Equal(0, Events.GetListenerCount("PONG"));
        // Set to False first, so that a trigger surviving the reset would show by turning it to
        // True.
        Hub.AddBindingValue("heard", false);
        Events.Invoke("PING");
        Assert.Equal("False", Hub.GetBindingValue("heard"));
    }

    [Fact]
    public void A_script_end_removes_its_event_triggers_but_keeps_the_values_they_set()
    {
        Run("RegisterEventTrigger|EventName:" + EventNames.ClickTutorialScreen + "|ValueName:tapped\nWaitValueCondition|ValueName:tapped");
        Frame();
        // Registering the trigger binds its value to False, which keeps the wait below it from
        // ending before the event comes.
        Assert.Equal("False", Hub.GetBindingValue("tapped"));
        Events.Invoke(EventNames.ClickTutorialScreen);
        Frame();
        Assert.True(Scripts.IsIdle);
        // The listener goes with the script, but the value stays on the hub for later readers.
        Assert.Equal("True", Hub.GetBindingValue("tapped"));
        Assert.Equal(0, Events.GetListenerCount(EventNames.ClickTutorialScreen));
    }
}
