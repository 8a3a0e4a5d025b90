/*
 * Runs a small game and its items through scene loading and frames, and checks which item hooks a
 * run calls and in what order. The item hooks append "name.hook" to one shared list, so a single
 * comparison covers both the calls and their order. The constructor loads a scene with the game
 * and items "a" and "b" and runs a frame, so a test body begins with an idle game and two start
 * calls recorded. Tests that compare the whole list after a later step clear it first.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay;

public sealed class GameFrameworkTests : EngineTest
{
    /// <summary>
    /// Static because scene loading creates the items, which hold no reference to the test
    /// instance.
    /// </summary>
    private static readonly List<string> Calls = [];

    public sealed class TestGame : Game<TestGame, TestItem>
    {
        public int cleanups;

        public override void Cleanup()
        {
            cleanups++;
            base.Cleanup();
        }
    }

    public sealed class TestItem : GameItem<TestGame, TestItem>
    {
        public override void GameStart() => Calls.Add(Name + ".start");

        public override void BeginGame()
        {
            base.BeginGame();
            Calls.Add(Name + ".begin");
        }

        public override void EndGame() => Calls.Add(Name + ".end");

        public override void UpdateGame(float dt) => Calls.Add(Name + ".update");

        public override void LateUpdateGame(float dt) => Calls.Add(Name + ".late");
    }

    private TestGame _game = null!;

    public GameFrameworkTests()
    {
        // The list outlives each test instance, so calls left by an earlier test would otherwise
        // show up in this one.
        Calls.Clear();
        SceneManager.Register("Run", _ =>
        {
            _game = new SceneObject("game").AddComponent<TestGame>();
            new SceneObject("a").AddComponent<TestItem>();
            new SceneObject("b").AddComponent<TestItem>();
        });
        SceneManager.Register("Elsewhere", _ => new SceneObject("stranger").AddComponent<TestItem>());
        SceneManager.LoadScene("Run", LoadSceneMode.Additive);
        Host.RunFrame();
    }

    private TestItem Item(string name) => EngineLoop.FindObjectsOfType<TestItem>().Single(i => i.Name == name);

    [Fact]
    public void Start_AddsTheScenesItems_AndBeginGameRunsThem()
    {
        Assert.Equal(BaseGame.RunState.IDLE, _game.runState);
        Assert.Equal(["a.start", "b.start"], Calls);
        Calls.Clear();

        _game.BeginGame(false);
        Host.RunFrame();

        Assert.True(_game.IsRunning());
        // Hooks run phase by phase, not item by item: both updates come before the first late
        // update.
        Assert.Equal(["a.begin", "b.begin", "a.update", "b.update", "a.late", "b.late"], Calls);
    }

    [Fact]
    public void IdleGame_RunsNoItemHooks()
    {
        Calls.Clear();
        Host.RunFrames(3);

        Assert.Empty(Calls);
    }

    [Fact]
    public void SetWin_OnlyEndsARunningRun_AndCleansUpOnce()
    {
        _game.SetWin();
        Assert.Equal((BaseGame.RunState.IDLE, 0), (_game.runState, _game.cleanups));

        _game.BeginGame(false);
        // A win set on an item ends the whole run. The SetLose that follows meets a finished run,
        // so the state stays WIN and the cleanup count stays 1.
        Item("a").SetWin();
        _game.SetLose();

        Assert.Equal((BaseGame.RunState.WIN, 1), (_game.runState, _game.cleanups));
        Assert.True(_game.HasEnd() && _game.HasWon() && !_game.HasLost());
    }

    [Fact]
    public void AddObject_RefusesItemsOfOtherScenes_AndListsARepeatOnce()
    {
        SceneManager.LoadScene("Elsewhere", LoadSceneMode.Additive);
        Host.RunFrame();
        Calls.Clear();

        _game.AddObject(Item("stranger"));
        _game.AddObject(Item("a"));

        // Adding "a" again repeats its start call but adds no second entry, while the refused
        // stranger gets no start call and no game.
        Assert.Equal(["a.start"], Calls);
        Assert.Equal(["a", "b"], _game.gameItems!.Select(i => i.Name));
        Assert.True(Item("stranger").HasEnd());
        Assert.Null(Item("stranger").game);
    }

    [Fact]
    public void CompactionPass_EndsADeletedItemOnce_DropsDestroyedOnes_AndKeepsOrder()
    {
        var c = new SceneObject("c", _game.SceneObject).AddComponent<TestItem>();
        _game.AddObject(c);
        _game.BeginGame(false);
        Host.RunFrame();
        Calls.Clear();

        Item("a").Delete();
        EngineObject.Destroy(Item("b").SceneObject);
        Host.RunFrame();
        Host.RunFrame();

        // Calls of "b" are filtered out, so the test does not fix whether it still runs in the
        // frame of its destruction.
        Assert.Equal(["a.end", "c.update", "c.late", "c.update", "c.late"], Calls.Where(call => !call.StartsWith("b.", StringComparison.Ordinal)));
        Assert.Equal(["c"], _game.gameItems!.Select(i => i.Name));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void EndGame_EndsEveryItem_ButLeavesTheRunState()
    {
        _game.BeginGame(false);
        Calls.Clear();

        _game.EndGame(false);
        Host.RunFrame();

        Assert.Equal(BaseGame.RunState.RUNNING, _game.runState);
        // The state is still RUNNING after EndGame, so the next frame goes on updating both items
        // after their end hooks.
        Assert.Equal(["a.end", "b.end", "a.update", "b.update", "a.late", "b.late"], Calls);
    }

    [Fact]
    public void Cleanup_DestroysDeletedItemsButKeepsTheirEntries()
    {
        _game.BeginGame(false);
        Item("b").Delete();

        // No frame runs between Delete and SetLose, so cleanup destroys "b" before its end hook
        // has been called, and the list still counts 2.
        _game.SetLose();
        Host.RunFrame();

        Assert.Equal(2, _game.gameItems!.Count);
        Assert.True(_game.gameItems[1].IsDestroyed);
        Assert.DoesNotContain("b.end", Calls);
    }
}
