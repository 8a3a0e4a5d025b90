/*
 * Loads a committed character and the committed Kestrel controller, then steps the animator by
 * hand through the parameter changes of a run. A single animator goes through the whole sequence,
 * so each step starts in the state the last one left and the order matters. Parameters are set
 * first and the resulting states read after Update.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Tools.Models;

namespace Zephyrdune.Tools.Tests.Models;

/// <summary>The committed runner controller drives a committed character as the run does.</summary>
public sealed class CommittedControllersTests : IDisposable
{
    private static readonly string Folder = BuildModelsCommand.ModelsFolder(RepositoryPaths.Content(RepositoryPaths.FindRoot(AppContext.BaseDirectory)));
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host, closed by
    /// Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_runner_dances_runs_cuts_on_the_attack_layer_and_uses_every_trigger_it_is_given()
    {
        var model = ModelAsset.Read(File.ReadAllBytes(Path.Combine(Folder, "Models", "Characters", "Astra.glb")), "Astra").Instantiate();
        var animator = model.GetComponent<Animator>()!;
        animator.Controller = AnimatorController.FromJson(File.ReadAllText(Path.Combine(Folder, "Controllers", "Kestrel.json")));
        Assert.Equal(2, animator.LayerCount);

        animator.SetTrigger("dance");          // set-up fires it while the runner already dances
        animator.Update(0.05f);
        Assert.False(animator.IsTriggerSet("dance"));
        Assert.Equal("Dance", animator.GetCurrentStateInfo(0).Name);

        animator.SetBool("running", true);
        animator.Update(0.3f);
        animator.Update(0.01f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);

        // The number picks the cut, so 1 must give Cut_1 on layer 1 while layer 0 stays in Run.
        animator.SetInteger("splash", 1);
        animator.SetTrigger("attack");
        animator.SetLayerWeight(1, 1);
        animator.Update(0.1f);
        Assert.Equal("Cut_1", animator.GetCurrentStateInfo(1).Name);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);

        animator.SetInteger("special-id", 2);
        animator.SetTrigger("special-attack");
        animator.Update(0.1f);
        Assert.Equal("Special_2", animator.GetCurrentStateInfo(1).Name);

        // Both changes land in one update, and Win must be the outcome.
        animator.SetBool("running", false);
        animator.SetTrigger("win");
        animator.Update(0.05f);
        Assert.Equal("Win", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("win"));
    }
}
