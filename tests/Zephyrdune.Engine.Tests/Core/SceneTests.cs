/*
 * Checks how scenes are loaded, added, held back and unloaded over frames, and which objects
 * outlive that. The constructor registers two scenes whose builders each make one named root with
 * a probe, so tests can find the root by name or count probes. Loads and unloads only start when
 * called; a test must run frames on the host before their result shows.
 */
using Zephyrdune.Engine;

namespace Zephyrdune.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        SceneManager.Register("Menu", _ => new SceneObject("menu-root").AddComponent<Probe>());
        SceneManager.Register("Mode", _ => new SceneObject("mode-root").AddComponent<Probe>());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");
        // No mode is given, and the checks below expect the old scenes to be replaced.
        var op = SceneManager.LoadSceneAsync("Menu");
        Assert.False(op.IsDone);
        Assert.True(_host.RunUntil(() => op.IsDone, 10));
        Assert.Equal("Menu", SceneManager.GetSceneAt(0).Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        // The two probes are the surviving object's and the new menu root's; the dropped object
        // never had one.
        Assert.Equal(2, EngineLoop.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void Additive_load_with_held_back_activation_waits_at_ninety_percent()
    {
        var op = SceneManager.LoadSceneAsync("Mode", LoadSceneMode.Additive);
        // Must be set before a frame runs, or the load could complete.
        op.AllowSceneActivation = false;
        _host.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        // The root is missing because the scene's builder has not run while activation is held
        // back.
        Assert.Null(SceneObject.Find("mode-root"));
        op.AllowSceneActivation = true;
        _host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        // Index 1 matches the scene's place, counted from 0, in the constructor's registrations.
        Assert.Equal(1, op.Scene!.BuildIndex);
        Assert.NotNull(SceneObject.Find("mode-root"));
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_at_the_end_of_the_frame()
    {
        var op = SceneManager.LoadSceneAsync("Mode", LoadSceneMode.Additive);
        _host.RunUntil(() => op.IsDone, 10);
        // Taken before the unload, so the destroyed state can be read from the reference
        // afterwards.
        var root = SceneObject.Find("mode-root")!;
        var unload = SceneManager.UnloadSceneAsync("Mode");
        _host.RunFrames(1);
        Assert.True(unload.IsDone);
        Assert.True(root.IsDestroyed);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Find_objects_of_type_skips_inactive_objects()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        var b = new SceneObject("b");
        b.AddComponent<Probe>();
        b.SetActive(false);
        Assert.Single(EngineLoop.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineLoop.FindObjectsOfType<Probe>(includeInactive: true).Count);
    }
}
