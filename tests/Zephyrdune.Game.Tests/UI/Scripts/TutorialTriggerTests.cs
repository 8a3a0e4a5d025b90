/*
 * Checks when a tutorial script starts, when it counts as done and what keeps it waiting. The
 * constructor writes one small script per table row into the resources folder; a test may
 * overwrite one, then calls SetUp and asks for a tutorial through Hub.CheckGameScriptTrigger. A
 * started script sits on the stack and runs as Frame is called, and its done bit is stored when it
 * ends without an error. The tests read the outcome from the Infos and Errors logs, the stack, the
 * trigger table and StoredMask.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI.Scripts;

public sealed class TutorialTriggerTests : ScriptTest
{
    /// <summary>
    /// Each script file gets this text plus its row's name, so a log entry such as "ran
    /// TutorialTrophyRoad" tells which script reached its Print command.
    /// </summary>
    private const string Script = "Print|Message:ran";

    public TutorialTriggerTests()
    {
        // The scripts the rows name, as the resources folder holds them.
        foreach (var row in TutorialRows().Append(Row(33, "Shared", "TutorialTournamentScriptTrigger")))
        {
            var file = Path.Combine(Application.ResourcesPath, row.ScriptPath! + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Script + " " + row.Name);
        }
    }

    private GameScriptTriggerData Trigger(string name) => Hub.GetGameScriptTriggerData(name)!;

    /// <summary>
    /// The bit is the low five bits of id - 1: 33 gives 32, whose low five bits are 0, and 0 gives
    /// -1, whose low five bits are 31. Bit 31 is the sign bit, so the expected value for ids 32, 0
    /// and 64 is a negative int.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(32, 31)]
    [InlineData(33, 0)]
    [InlineData(0, 31)]
    [InlineData(64, 31)]
    [InlineData(5, 4)]
    public void A_trigger_id_owns_the_bit_of_id_minus_one_in_five_bits(int id, int bit) =>
        Assert.Equal(1 << bit, GameScriptProcessor.TriggerBit(id));

    [Fact]
    public void Ids_32_apart_share_their_done_bit()
    {
        SetUp(Row(33, "Shared", nameof(TutorialTournamentScriptTrigger)));
        Assert.True(Scripts.triggers.ContainsKey(33));
        // Saving id 1 sets bit 0, which id 33 uses too. Init leaves out triggers whose bit is set,
        // so 33 is gone from the table after it.
        Scripts.SaveGameScriptTrigger(1);
        Assert.True(Hub.HasGameScriptTriggered("Shared"));
        Assert.False(Scripts.IsNewGameScriptTrigger(33));
        Scripts.Init();
        Assert.DoesNotContain(33, Scripts.triggers.Keys);
    }

    [Fact]
    public void A_returning_player_has_the_trophy_road_tutorial_marked_done_at_its_first_check_without_a_script()
    {
        SetUp();
        Hub.IsFreshStart = false;
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        // Idle and done together show that the check itself set the bit, with no script started.
        Assert.True(Scripts.IsIdle);
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        // A later fresh start of the same user never shows it.
        Hub.IsFreshStart = true;
        Scripts.Init();
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.True(Scripts.IsIdle);
    }

    [Fact]
    public void A_fresh_player_runs_the_trophy_road_script_and_its_bit_is_set_only_when_it_ends()
    {
        SetUp();
        Hub.IsFreshStart = true;
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.False(Scripts.IsIdle);
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        // The trigger leaves the table as soon as its script starts, but the bit waits for the
        // script's end. Id 1 owns bit 0, hence the stored mask of 1 below.
        Assert.DoesNotContain(1, Scripts.triggers.Keys);
        Assert.Contains("Start game script trigger: " + ScriptFolder + "/TutorialTrophyRoad", Infos);
        Frame();
        Assert.Contains("ran TutorialTrophyRoad", Infos);
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Assert.Equal(1, StoredMask);
    }

    [Fact]
    public void A_check_without_force_does_nothing_while_a_script_runs_and_a_pending_trigger_is_tried_once_the_stack_empties()
    {
        SetUp();
        Hub.IsFreshStart = true;
        Run("WaitFrame");
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.Single(Scripts.scriptStack);
        Hub.SetPendingGameScriptTrigger("TutorialTrophyRoad");
        // The frames are counted: after the first the script still waits, after the second it has
        // ended but the pending trigger is untouched, and the third finds the stack empty and
        // tries it.
        Frame();
        Assert.Single(Scripts.scriptStack);
        Frame();
        Assert.True(Scripts.IsIdle);
        Assert.NotNull(Scripts.pendingGameScriptTrigger);
        Frame();
        Assert.Null(Scripts.pendingGameScriptTrigger);
        Assert.Contains("ran TutorialTrophyRoad", Infos);
        // A forced check starts even over a running script.
        Run("WaitFrame");
        Hub.AddBindingValue("x", 0);
        Hub.availableFeatureUnlockIds = [];
        Hub.CheckGameScriptTrigger("TutorialTournament", true);
        Assert.Single(Scripts.scriptStack);
    }

    [Fact]
    public void The_tournament_tutorials_wait_for_the_feature_and_for_the_ones_before_them()
    {
        SetUp();
        // The enter tutorial depends on the season screen having a card not yet joined, so the
        // fake view must be on top before the checks.
        Templates.Register("Test/Season", () => new SceneObject("Season", new Zephyrdune.Engine.UI.RectTransform()).AddComponent<FakeSeasonView>().SceneObject);
        Views.PushView("Test/Season", UILayer.FOREGROUND);
        Host.RunFrames(3);
        Hub.availableFeatureUnlockIds = [];
        Hub.CheckGameScriptTrigger("TutorialTournament", false);
        Hub.CheckGameScriptTrigger("TutorialTournamentEnter", false);
        Assert.True(Scripts.IsIdle);
        Assert.False(Hub.HasGameScriptTriggered("TutorialTournament"));

        Hub.availableFeatureUnlockIds = [1];
        // The season screen has an unjoined card, but the first tournament tutorial is not done.
        Hub.CheckGameScriptTrigger("TutorialTournamentEnter", false);
        Assert.True(Scripts.IsIdle);
        Hub.CheckGameScriptTrigger("TutorialTournament", false);
        Frame();
        Assert.True(Hub.HasGameScriptTriggered("TutorialTournament"));
        Hub.CheckGameScriptTrigger("TutorialTournamentPlay", false);
        Assert.True(Scripts.IsIdle);
        Hub.CheckGameScriptTrigger("TutorialTournamentEnter", false);
        Frame();
        Assert.Equal(["ran TutorialTournament", "ran TutorialTournamentEnter"], Infos.Where(i => i.StartsWith("ran", StringComparison.Ordinal)));
        // Without a tournament screen on top, the play and result tutorials still wait.
        Hub.CheckGameScriptTrigger("TutorialTournamentPlay", false);
        Hub.CheckGameScriptTrigger("TutorialTournamentResult", false);
        Assert.True(Scripts.IsIdle);
        // Ids 2 and 3 left the table when their scripts started; the road's 1 and the two
        // tutorials still waiting, 4 and 5, remain.
        Assert.Equal([1, 4, 5], Scripts.triggers.Keys);
    }

    [Fact]
    public void Unavailable_rows_and_rows_without_a_class_stay_out_of_the_table_and_init_without_a_user_leaves_it_empty()
    {
        SetUp(Row(7, "Off", nameof(TutorialTournamentScriptTrigger), available: false), Row(8, "Nameless", "NoSuchTrigger"));
        Assert.Equal([1, 2, 3, 4, 5], Scripts.triggers.Keys);
        Assert.Contains(Errors, e => e.Contains("NoSuchTrigger"));
        Scripts.Reset();
        UserId = "";
        Scripts.Init();
        Assert.Empty(Scripts.triggers);
        // Without a user nothing is stored.
        Scripts.SaveGameScriptTrigger(2);
        Assert.Equal(0, StoredMask);
    }

    [Fact]
    public void A_script_with_a_label_twice_does_not_start_and_its_trigger_stays_for_a_later_check()
    {
        File.WriteAllText(Path.Combine(Application.ResourcesPath, ScriptFolder, "TutorialTrophyRoad.txt"), "a:\na:\n");
        SetUp();
        Hub.IsFreshStart = true;
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.True(Scripts.IsIdle);
        Assert.Contains(1, Scripts.triggers.Keys);
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
    }

    [Fact]
    public void A_script_that_ends_in_an_error_is_not_recorded_as_done_and_its_trigger_offers_it_again()
    {
        File.WriteAllText(Path.Combine(Application.ResourcesPath, ScriptFolder, "TutorialTrophyRoad.txt"),
            "LoadTutorialMask\nShowTutorialDialogue|Text:hi\nWaitFrame|FrameCount:soon\nPrint|Message:never");
        SetUp();
        Hub.IsFreshStart = true;
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.False(Scripts.IsIdle);
        Frame();
        Assert.True(Scripts.IsIdle);
        Assert.Contains(Errors, e => e.Contains("line 3", StringComparison.Ordinal));
        Assert.False(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Assert.Equal(0, StoredMask);
        // A start takes the trigger out of the table, so finding it here means that it was put
        // back after the error.
        Assert.Contains(1, Scripts.triggers.Keys);
        // The broken tutorial's mask and bubble went with it.
        Host.RunFrames(3);
        Assert.Null(Views.GetActiveView(UILayer.OVERLAY_2));
        Assert.Null(Overlay.tutorialDialogue);

        // The next check offers it again; mended, it runs to its end and only then counts as done.
        File.WriteAllText(Path.Combine(Application.ResourcesPath, ScriptFolder, "TutorialTrophyRoad.txt"), "Print|Message:mended");
        // The script's text is read again at this start, which is why the mended version runs. The
        // two start messages counted below are the broken start and this one.
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Assert.Equal(1, FramesUntilIdle());
        Assert.Equal(2, Infos.Count(i => i == "Start game script trigger: " + ScriptFolder + "/TutorialTrophyRoad"));
        Assert.Contains("mended", Infos);
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Assert.Equal(1, StoredMask);
    }

    [Fact]
    public void A_check_dropped_while_another_script_runs_is_made_once_when_the_stack_empties_but_a_scripts_own_check_is_not_kept()
    {
        SetUp();
        Hub.IsFreshStart = true;
        // The script waits a frame and then makes a check of its own. The feature is unlocked
        // next, so a locked feature cannot be the reason why the tournament tutorial never runs
        // here.
        Run("WaitFrame\nCheckGameScriptTrigger|Name:TutorialTournament");
        Hub.availableFeatureUnlockIds = [1];
        // Two screens test the road's tutorial while the first script runs, one of them twice.
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Hub.CheckGameScriptTrigger("TutorialTrophyRoad", false);
        Frame();
        Assert.Single(Scripts.scriptStack);
        // Two requests for the same name are kept as a single entry.
        Assert.Equal(["TutorialTrophyRoad"], Scripts.droppedTriggerChecks.Select(d => d.Name));
        Assert.Equal(1, FramesUntilIdle());
        // The first script has ended, yet the kept check waits for the following frame step, so no
        // tutorial has run at this point.
        Assert.DoesNotContain(Infos, i => i.StartsWith("ran", StringComparison.Ordinal));
        // The next frame step, with the stack empty, makes the dropped check: the road's script runs, once.
        Frame();
        Frame();
        Assert.Equal(["ran TutorialTrophyRoad"], Infos.Where(i => i.StartsWith("ran", StringComparison.Ordinal)));
        Assert.True(Hub.HasGameScriptTriggered("TutorialTrophyRoad"));
        Assert.Empty(Scripts.droppedTriggerChecks);
        // The script's own check of the tournament tutorial changed nothing, then or later.
        Assert.False(Hub.HasGameScriptTriggered("TutorialTournament"));
        Assert.True(Scripts.IsIdle);
    }

    /// <summary>
    /// Reports card 0 as not joined, the state in which the enter tutorial may start.
    /// </summary>
    private sealed class FakeSeasonView : UIView, ITournamentSeasonTutorialView
    {
        public int GetNonJoinedIndex() => 0;
    }
}
