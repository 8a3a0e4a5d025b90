/*
 * Drives the script processor with a table of small scripts, each stating how many frames it takes
 * and what it leaves behind. The theory takes a case name, looks the case up, prepares the hub,
 * loads the script with a closing Print line and steps frames until the processor is idle or 30
 * frames have gone. Cases act on the running test through the delegates they carry, and share its
 * frame counter and target object. A separate fact holds the table against the processor's command
 * list, so a new command needs a case here.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI.Scripts;

/// <summary>Every command word: the script runs, a "Print|Message:after" line follows it, and the case says how many
/// frames the script takes (1 = it ends in its start frame) and what the command left behind.</summary>
public sealed class GameScriptCommandTests : ScriptTest
{
    /// <summary>
    /// Arrange runs before the script is loaded, EachFrame after each frame that leaves the script
    /// running, and Check once at the end. Frames of -1 means the script must still be waiting when
    /// the 30-frame limit is reached. After is false where the closing Print must not be reached,
    /// be it through an early end or a wait that goes on.
    /// </summary>
    private sealed record Case(string Script, int Frames, Action<GameScriptCommandTests>? Arrange = null, Action<GameScriptCommandTests>? Check = null,
        bool After = true, float FrameTime = 1f / 60f, Action<GameScriptCommandTests>? EachFrame = null);

    /// <summary>
    /// Keys are written through the indexer, so a repeated name would replace the earlier case
    /// without an error. WaitTime counts the time of its start frame: at 0.25 s a frame, 0.5 is
    /// done in frame 2 and 0.25 in frame 1. WaitFrame 1 starts in frame 1 and ends in frame 2. With
    /// no _Condition bound, Assert ends the script and Branch takes OtherName.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["Default keeps its raw parameters"] = new("Default|A:[x]|B", 1),
        ["Print logs its message"] = new("Print|Message:v=[x]", 1, Check: t => Assert.Contains("v=7", t.Infos)),
        ["Assert with a true value goes on and keeps it"] = new("Assert|ValueName:ok|Unbind:True", 1, t => t.Hub.AddBindingValue("ok", true),
            t => Assert.Equal("True", t.Hub.GetBindingValue("ok"))),
        ["Assert with a false value unbinds it and ends"] = new("Assert|ValueName:ok|Unbind:True", 1, t => t.Hub.AddBindingValue("ok", false),
            t => Assert.Null(t.Hub.GetBindingValue("ok")), After: false),
        ["Assert reads _Condition by default"] = new("Assert", 1, After: false),
        ["Exit ends the script"] = new("Exit", 1, After: false),
        ["Goto jumps to its label"] = new("Goto|Name:out\nPrint|Message:skipped\nout:", 1, Check: t => Assert.DoesNotContain("skipped", t.Infos)),
        ["Goto to a missing label goes on"] = new("Goto|Name:nowhere", 1),
        ["Branch takes Name on true"] = new("Branch|Name:yes|OtherName:no\nno:\nExit\nyes:", 1, t => t.Hub.AddBindingValue("_Condition", true)),
        ["Branch takes OtherName on false"] = new("Branch|Name:yes|OtherName:no\nyes:\nExit\nno:", 1),
        ["Branch with no names goes on"] = new("Branch", 1),
        ["BindCompareInt stores the comparison"] = new("BindCompareInt|ValueName:c|Left:3|Right:5|Op:GREATER_OR_EQUAL", 1,
            Check: t => Assert.Equal("False", t.Hub.GetBindingValue("c"))),
        ["BindCompareInt takes an operator number"] = new("BindCompareInt|Left:[x]|Right:7|Op:5", 1,
            Check: t => Assert.Equal("True", t.Hub.GetBindingValue("_Condition"))),
        ["UnbindValue removes the value"] = new("UnbindValue|ValueName:x", 1, Check: t => Assert.Null(t.Hub.GetBindingValue("x"))),
        ["WaitFrame 1 ends the frame after"] = new("WaitFrame|FrameCount:1", 2),
        ["WaitFrame 0 ends at once"] = new("WaitFrame|FrameCount:0", 1),
        ["WaitFrame defaults to 1"] = new("WaitFrame", 2),
        ["WaitTime 0.5 at 0.25 s frames takes two"] = new("WaitTime|Time:0.5", 2, FrameTime: 0.25f),
        ["WaitTime 0.25 at 0.25 s frames ends at once"] = new("WaitTime|Time:0.25", 1, FrameTime: 0.25f),
        ["WaitEvent ends once on a double raise and drops its listener"] = new("WaitEvent|EventName:GO\nWaitEvent|EventName:GO", 3,
            EachFrame: t =>
            {
                // Runs after frames 1 and 2. The first wait ends in frame 2, where the second one
                // starts and needs a raise of its own, hence 3 frames.
                t.Events.Invoke("GO");
                // The extra raise must not carry over to the second WaitEvent, which would then
                // end in frame 2 already.
                t.Events.Invoke("GO");
                // Both waits listen to the same name, so a count of 2 would mean the first kept
                // its listener after it ended.
                Assert.True(t.Events.GetListenerCount("GO") <= 1);
            }, Check: t => Assert.Equal(0, t.Events.GetListenerCount("GO"))),
        ["WaitValueCondition waits for true"] = new("WaitValueCondition|ValueName:v", 3, EachFrame: t => t.Hub.AddBindingValue("v", t.frames >= 2)),
        ["WaitClaimedTrophyItem waits for the step"] = new("WaitClaimedTrophyItem|Id:2", 3, t => t.Hub.trophyRoadClaimedItemList = [1],
            EachFrame: t => { if (t.frames == 2) t.Hub.trophyRoadClaimedItemList!.Add(2); }),
        ["RegisterEventTrigger binds the event"] = new("RegisterEventTrigger|EventName:HIT|ValueName:hit\nWaitValueCondition|ValueName:hit", 2,
            EachFrame: t => { if (t.frames == 1) t.Events.Invoke("HIT"); }),
        ["UnregisterEventTrigger removes it"] = new("RegisterEventTrigger|EventName:HIT\nUnregisterEventTrigger|EventName:HIT", 1,
            Check: t => Assert.Equal(0, t.Events.GetListenerCount("HIT"))),
        ["SetPendingGameScriptTrigger names the pending trigger"] = new("SetPendingGameScriptTrigger|Name:TutorialTournament", 1,
            Check: t => Assert.Equal("TutorialTournament", t.Scripts.pendingGameScriptTrigger?.Name)),
        ["CheckGameScriptTrigger inside a script starts nothing"] = new("CheckGameScriptTrigger|Name:TutorialTrophyRoad", 1,
            t => t.Hub.IsFreshStart = true, t => Assert.True(t.Scripts.triggers.ContainsKey(1))),
        ["BindObjectUIPosition stores the object's screen point"] = new("BindObjectUIPosition|ObjectName:Target|ValueName:p", 1, t => t.AddTarget(),
            t => Assert.Equal(t.Views.GetScreenPosition(t.target!.Transform), GameApplication_Vector2(t.Hub.GetBindingValue("p")))),
        ["BindObjectUIPosition of an unknown object ends the script"] = new("BindObjectUIPosition|ObjectName:Nothing|ValueName:p", 1, After: false,
            Check: t => Assert.Contains(t.Errors, e => e.Contains("no interface object is registered as Nothing"))),
        ["LoadTutorialMask pushes the mask"] = new("LoadTutorialMask", 1, Check: t => Assert.IsType<TutorialMaskPanel>(t.Views.GetActiveView(UILayer.OVERLAY_2))),
        ["UnloadTutorialMask without a mask keeps waiting"] = new("UnloadTutorialMask", -1, After: false),
        ["Load then unload the mask"] = new("LoadTutorialMask\nUnloadTutorialMask", 2, Check: t => Assert.True(t.Views.IsLayerEmpty(UILayer.OVERLAY_2))),
        ["SetTutorialMaskObjectVisible cuts and closes a hole"] = new(
            "LoadTutorialMask\nSetTutorialMaskObjectVisible|ObjectName:Target|AllowRaycast:False\nAssert|ValueName:never\n", 1, t => t.AddTarget(),
            t => Assert.Null(t.Views.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2)!.cutoutItems["Target"].Filter), After: false),
        ["SetTutorialMaskObjectVisible hides a name without a hole"] = new("LoadTutorialMask\nSetTutorialMaskObjectVisible|ObjectName:Target|Visible:False", 1),
        ["SetTutorialMaskObjectVisible without a mask does nothing"] = new("SetTutorialMaskObjectVisible|ObjectName:Target", 1, t => t.AddTarget()),
        ["SetTutorialMaskObjectVisible twice under one name ends the script"] = new(
            "LoadTutorialMask\nSetTutorialMaskObjectVisible|ObjectName:Target\nSetTutorialMaskObjectVisible|ObjectName:Target", 1, t => t.AddTarget(),
            t => Assert.Contains(t.Errors, e => e.Contains("already has a hole named Target")), After: false),
        ["SetTutorialHand shows and places the hand"] = new("SetTutorialHand|Position:270,480|Scale:2,1|Rotation:90", 1, Check: t =>
        {
            Assert.True(t.Overlay.IsTutorialHandVisible);
            // The script gives two scale numbers; z stays 1.
            Assert.Equal(new Vector3(2, 1, 1), t.Overlay.tutorialHand!.LocalScale);
            var tip = t.Views.GetScreenPosition(t.Overlay.tutorialHand);
            // The 0.5 tolerance leaves room for rounding on the way from the script's position
            // through the scaled and turned transform back to a screen point.
            Assert.InRange(Vector2.Distance(new Vector2(270, 480), tip), 0, 0.5f);
        }),
        ["SetTutorialHand hides and keeps the rest"] = new("SetTutorialHand|Scale:3,3\nSetTutorialHand|Visible:False", 1, Check: t =>
        {
            Assert.False(t.Overlay.IsTutorialHandVisible);
            // The second command names only Visible, so the scale set by the first must survive
            // it.
            Assert.Equal(new Vector3(3, 3, 1), t.Overlay.tutorialHand!.LocalScale);
        }),
        ["ShowTutorialDialogue shows the localized text"] = new("ShowTutorialDialogue|Text:[/s.TUTORIAL_TROPHY_ROAD_CLAIM]|Location:TOP", 1, Check: t =>
        {
            Assert.Equal(LoadingScreen.TutorialDialogueLocation.TOP, t.Overlay.tutorialDialogueLocation);
            // Compared with the hub's own text for the same key, so the case does not depend on
            // the wording.
            Assert.Equal(t.Hub.GetBindingValue("/s.TUTORIAL_TROPHY_ROAD_CLAIM"), t.Overlay.tutorialDialogue!.text!.Text);
        }),
        ["HideTutorialDialogue removes the bubble"] = new("ShowTutorialDialogue|Text:hi\nHideTutorialDialogue\nHideTutorialDialogue", 1, Check: t =>
        {
            // The script hides twice; the second call finds no bubble and must still let the
            // script reach its last line.
            Assert.Null(t.Overlay.tutorialDialogue);
            Assert.Equal(LoadingScreen.TutorialDialogueLocation.NONE, t.Overlay.tutorialDialogueLocation);
        }),
        ["WaitMainMenu waits for the bottom bar"] = new("WaitMainMenu", -1, After: false),
        ["WaitSongView waits for the song list"] = new("WaitSongView", -1, After: false),
        ["WaitTrophyRoad waits for its screen"] = new("WaitTrophyRoad", -1, After: false),
        ["WaitTournamentSeason waits for its screen"] = new("WaitTournamentSeason", -1, After: false),
        ["WaitTournament waits for its screen"] = new("WaitTournament", -1, After: false),
        ["WaitBottomBar waits for the bar"] = new("WaitBottomBar|Status:SHOP", -1, After: false),
    };

    /// <summary>
    /// Hands the theory only the keys, so a case is reported by its name and its delegates stay in
    /// the static table.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Number of the frame just stepped, counted from 1. It is a field and not a loop local so that
    /// EachFrame delegates can act on a chosen frame, as t.frames == 2 does.
    /// </summary>
    public int frames;
    /// <summary>
    /// Null until a case calls AddTarget in its Arrange step, so a Check may read it only in such a
    /// case.
    /// </summary>
    private SceneObject? target;

    private static Vector2 GameApplication_Vector2(string? text) => Zephyrdune.Game.App.GameApplication.DeserializeVector2BindingValue(text);

    /// <summary>
    /// Creates the interface object that scripts address as Target. It belongs in Arrange, because
    /// the commands that use it run in the script's first frame.
    /// </summary>
    private void AddTarget()
    {
        target = new SceneObject("Target", new RectTransform());
        target.Transform.SetParent(Views.GetCanvas()!.Transform, false);
        ((RectTransform)target.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 60), new Vector2(100, 50));
        // ObjectName:Target is found under this name; a name that is not registered makes
        // BindObjectUIPosition log an error and end the script.
        Hub.AddBindingItem("Target", target);
    }

    [Fact]
    public void Every_command_word_is_covered_by_a_case()
    {
        // Takes the text before the first | of every script line. Labels and empty lines land in
        // the set too, which does no harm, as the set is only searched for command words.
        var covered = Cases.Values.SelectMany(c => c.Script.Split('\n')).Select(l => l.Split('|')[0]).ToHashSet();
        // Compares the uncovered words with an empty list, so a failure prints which ones lack a
        // case.
        Assert.Equal([], GameScriptProcessor.Commands.Select(c => c.Word).Where(w => !covered.Contains(w)).ToArray());
        // The check above does not notice a command that has disappeared; this count does. It must
        // be changed whenever a command is added or removed.
        Assert.Equal(30, GameScriptProcessor.Commands.Count);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_command_takes_its_parameters_and_finishes_when_it_should(string name)
    {
        var c = Cases[name];
        SetUp();
        // Bound for every case, before Run, so that [x] resolves to 7 from the first frame on.
        Hub.AddBindingValue("x", 7);
        c.Arrange?.Invoke(this);
        Run(c.Script + "\nPrint|Message:after");
        // Stays -1 if the script never goes idle within the limit, which is what the endless waits
        // expect.
        int taken = -1;
        for (frames = 1; frames <= 30; frames++)
        {
            Frame(c.FrameTime);
            // Tested before EachFrame, so what a delegate changes after frame n is first seen by
            // the script in frame n + 1. With v turning true after frame 2, WaitValueCondition
            // ends in frame 3.
            if (Scripts.IsIdle)
            {
                taken = frames;
                break;
            }
            c.EachFrame?.Invoke(this);
        }
        Assert.Equal(c.Frames, taken);
        // Matches a whole log message, not a part of one.
        Assert.Equal(c.After, Infos.Contains("after"));
        c.Check?.Invoke(this);
    }
}
