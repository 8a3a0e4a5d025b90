using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class StreamingAndRoutineTests : EngineTest
{
    public sealed class Runner : Behaviour
    {
    }

    private readonly Runner _runner;

    public StreamingAndRoutineTests() => _runner = new SceneObject("runner").AddComponent<Runner>();

    private void RunToEnd(System.Collections.IEnumerator routine)
    {
        var r = _runner.StartRoutine(routine);
        Assert.True(RunUntilReal(() => r.IsDone));
    }

    [Fact]
    public void Streaming_text_and_bytes_are_read_through_file_urls()
    {
        Directory.CreateDirectory(Path.Combine(StreamingPath, "Localizations"));
        File.WriteAllText(Path.Combine(StreamingPath, "Localizations", "EN.txt"), "hello|Hello");
        File.WriteAllBytes(Path.Combine(StreamingPath, "song bundle"), [1, 2, 3]);

        string? text = null;
        byte[]? bytes = null;
        RunToEnd(Utils.GetStreamingAssetText("Localizations/EN.txt", t => text = t));
        RunToEnd(Utils.GetStreamingAssetData("song bundle", b => bytes = b));
        Assert.Equal("hello|Hello", text);
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public void A_missing_streaming_file_hands_over_nothing()
    {
        string? text = null;
        byte[]? bytes = [9];
        RunToEnd(Utils.GetStreamingAssetText("none.txt", t => text = t));
        RunToEnd(Utils.GetStreamingAssetData("none.bin", b => bytes = b));
        Assert.Equal("", text);
        Assert.Empty(bytes!);
    }

    [Fact]
    public void Streaming_reads_stay_inside_the_streaming_folder()
    {
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        string? text = null;
        RunToEnd(Utils.GetStreamingAssetText("../outside.txt", t => text = t));
        Assert.Equal("", text);
        Assert.Contains("Refused", Assert.Single(Errors));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_routine_still_ends()
    {
        File.WriteAllText(Path.Combine(StreamingPath, "a.txt"), "a");
        RunToEnd(Utils.GetStreamingAssetText("a.txt", _ => throw new InvalidOperationException("boom")));
        Assert.Equal("[Vantoro]boom", Assert.Single(Errors));
    }

    [Fact]
    public void A_record_is_read_from_a_full_path_and_bad_bytes_give_no_callback()
    {
        var configDir = Path.Combine(StreamingPath, "Config");
        Directory.CreateDirectory(configDir);
        File.WriteAllBytes(Path.Combine(configDir, "data.bin"), RecordSerializer.Serialize(new GameConfig { cfgId = "built-in" }));
        File.WriteAllText(Path.Combine(configDir, "bad.bin"), "not a record");

        var got = new List<GameConfig>();
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "data.bin"), got.Add));
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "bad.bin"), got.Add));
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "missing.bin"), got.Add));
        Assert.Equal(["built-in"], got.Select(c => c.cfgId));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Delays_wait_game_time_or_real_time()
    {
        var calls = new List<string>();
        Clock.TimeScale = 0f;
        _runner.StartRoutine(Utils.DelayRun(0.1f, () => calls.Add("game")));
        _runner.StartRoutine(UtilsExt.DelayRunRealTime(0.1f, () => calls.Add("real")));
        _runner.StartRoutine(Utils.DelayRun(0f, null));
        Host.RunFrames(12);
        Assert.Equal(["real"], calls);
        Clock.TimeScale = 1f;
        Host.RunFrames(12);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void Shaking_moves_the_target_and_puts_it_back()
    {
        var target = new SceneObject("target");
        var origin = new Vector3(1, 2, 3);
        target.Transform.LocalPosition = origin;
        var done = 0;
        var moved = false;
        var r = _runner.StartRoutine(Utils.StartShaking(target, 0.1f, 0.5f, () => done++));
        while (!r.IsDone)
        {
            var p = target.Transform.LocalPosition;
            moved |= p != origin;
            Assert.Equal(origin.Z, p.Z);
            Assert.InRange(p.X, origin.X - 0.5f, origin.X + 0.5f);
            Host.RunFrame();
        }
        Assert.True(moved);
        Assert.Equal(origin, target.Transform.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Shaking_for_no_time_calls_back_at_once_without_moving()
    {
        var target = new SceneObject("target");
        var done = false;
        _runner.StartRoutine(Utils.StartShaking(target, 0f, 1f, () => done = true));
        Assert.True(done);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }

    [Fact]
    public void Children_are_removed_at_once_or_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent);
        var b = new SceneObject("b", parent);
        Utils.RemoveAllChildren(parent.Transform);
        Assert.True(a.IsDestroyed && b.IsDestroyed);

        var c = new SceneObject("c", parent);
        Utils.RemoveAllChildren(parent.Transform, paramInstant: false);
        Assert.False(c.ActiveSelf);
        Assert.False(c.IsDestroyed);
        var d = new SceneObject("d", parent);
        Utils.DestroyChildren(parent.Transform);
        Host.RunFrame();
        Assert.True(c.IsDestroyed && d.IsDestroyed);
        Utils.RemoveAllChildren(null);
    }
}
