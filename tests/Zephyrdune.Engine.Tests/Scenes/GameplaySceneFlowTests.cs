/*
 * Runs additive scene loads on a headless engine and steps its frames by hand to see when each
 * stage takes effect. The field initializer starts the host before the constructor registers two
 * scenes, each a name with a builder that makes the root object. Tests load by name, step frames
 * and read the scene list, which already holds the boot scene. Scenes and objects are reached
 * through static members, so the host is disposed after each test.
 */
using Zephyrdune.Engine.Tests.Core;

namespace Zephyrdune.Engine.Tests.Scenes;

/// <summary>The way a run uses scenes: an additive load held at 90 %, found by its component, then deactivated, unloaded and released.</summary>
public sealed class GameplaySceneFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GameplaySceneFlowTests()
    {
        SceneManager.Register("BundleScene", _ =>
        {
            var root = new SceneObject("game");
            root.AddComponent<Probe>();
        });
        SceneManager.Register("Other", _ => new SceneObject("other"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_held_additive_load_waits_then_indexes_after_the_boot_scene_and_unloads_with_released_assets()
    {
        var op = SceneManager.LoadSceneAsync("BundleScene", LoadSceneMode.Additive);
        // Set before any frame runs, so the load cannot activate ahead of the hold.
        op.AllowSceneActivation = false;
        _host.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(EngineLoop.FindObjectOfType<Probe>());

        op.AllowSceneActivation = true;
        Assert.True(_host.RunUntil(() => op.IsDone, 5));
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Boot", SceneManager.GetSceneAt(0).Name);
        var scene = SceneManager.GetSceneAt(1);
        Assert.Equal("BundleScene", scene.Name);
        Assert.Equal(1, scene.BuildIndex);
        var game = EngineLoop.FindObjectOfType<Probe>();
        Assert.NotNull(game);

        // Inactive objects drop out of the search although they still exist; only the unload
        // destroys them, which is why the reference in game is kept for the check below.
        foreach (var root in scene.RootObjects)
            root.SetActive(false);
        Assert.Null(EngineLoop.FindObjectOfType<Probe>());
        var unload = SceneManager.UnloadSceneAsync(scene);
        var release = Resources.UnloadUnusedAssets();
        Assert.False(release.IsDone);
        Assert.True(_host.RunUntil(() => unload.IsDone && release.IsDone, 5));
        Assert.True(game!.IsDestroyed);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Loads_queue_behind_a_held_one_in_the_order_they_were_started()
    {
        var first = SceneManager.LoadSceneAsync("BundleScene", LoadSceneMode.Additive);
        first.AllowSceneActivation = false;
        var second = SceneManager.LoadSceneAsync("Other", LoadSceneMode.Additive);
        // Nothing holds the second load itself. It stays unfinished because the first one is still
        // waiting in front of it.
        _host.RunFrames(3);
        Assert.False(second.IsDone);
        first.AllowSceneActivation = true;
        Assert.True(_host.RunUntil(() => second.IsDone, 5));
        Assert.Equal(new[] { "Boot", "BundleScene", "Other" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
    }
}
