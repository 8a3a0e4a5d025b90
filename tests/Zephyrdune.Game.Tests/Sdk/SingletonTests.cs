/*
 * Checks how long each kind of singleton lives by loading scenes and looking at which instance is
 * left. The constructor registers three scenes whose builders run on every load, so loading
 * "Start" twice offers a second copy of each persistent component. Manager, Tracker and the
 * start-load step write to the static Calls list, and the tests read order and duplicates from it.
 * That list outlives a single test, so the constructor empties it first.
 */
using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class SingletonTests : EngineTest
{
    /// <summary>
    /// Static because the engine creates the components below without handing them a reference to
    /// the test.
    /// </summary>
    private static readonly List<string> Calls = new();

    public sealed class Manager : SingletonPersistent<Manager>
    {
        protected override void OnAwake() => Calls.Add("awake");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");
    }

    /// <summary>A manager whose set-up hands the hub a start-load step, as the cloud start-up does.</summary>
    public sealed class StartStepOwner : SingletonPersistent<StartStepOwner>
    {
        /// <summary>
        /// Reads the hub's instance during its own awake, so the hub must already exist; the Start
        /// scene adds it before this component.
        /// </summary>
        protected override void OnAwake() => GameApplication.Instance!.AddStartLoadFunction(Step);

        private static IEnumerator Step()
        {
            Calls.Add("step");
            yield return null;
        }
    }

    public sealed class PerScene : SceneSingleton<PerScene>
    {
    }

    public sealed class Tracker : SingletonPersistentAutoCreate<Tracker>
    {
        protected override void OnAwake() => Calls.Add("tracker-awake");
    }

    public sealed class Helper : SceneSingletonAutoCreate<Helper>
    {
    }

    public sealed class Plain : Singleton<Plain>
    {
    }

    public SingletonTests()
    {
        Calls.Clear();
        SceneManager.Register("Start", _ =>
        {
            var holder = new SceneObject("holder");
            // Placed under a parent on purpose: the first test expects the surviving manager to
            // have none, which shows that it was detached on becoming persistent.
            new SceneObject("manager", holder).AddComponent<Manager>();
            new SceneObject("hub").AddComponent<GameApplication>();
            new SceneObject("cloud").AddComponent<StartStepOwner>();
            new SceneObject("per-scene").AddComponent<PerScene>();
        });
        SceneManager.Register("Other", _ => new SceneObject("per-scene-2").AddComponent<PerScene>());
        SceneManager.Register("Empty", _ => { });
    }

    /// <summary>
    /// Waits until the load reports done, then runs one frame more so that the new components get
    /// their chance to start and update before the test looks.
    /// </summary>
    private void Load(string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Host.RunFrame();
    }

    [Fact]
    public void The_first_persistent_instance_survives_reloads_and_a_duplicate_runs_none_of_its_own_code()
    {
        Load("Start");
        var first = Manager.Instance;
        Assert.NotNull(first);
        Assert.Null(first.Transform.Parent);
        Assert.True(first.SceneObject.Scene!.IsPersistent);
        // Only the first four calls are compared, as further updates may follow depending on how
        // many frames the load took.
        Assert.Equal(["awake", "enable", "start", "update"], Calls.Take(4));

        Calls.Clear();
        Load("Start");
        Host.RunFrames(2);
        Assert.Same(first, Manager.Instance);
        Assert.DoesNotContain("awake", Calls);
        Assert.DoesNotContain("enable", Calls);
        Assert.DoesNotContain("start", Calls);
        // The surviving manager goes on updating, so "update" is the one entry allowed after the
        // second load.
        Assert.All(Calls, c => Assert.Equal("update", c));
        Assert.Single(EngineLoop.FindObjectsOfType<Manager>());
        Assert.Single(EngineLoop.FindObjectsOfType<GameApplication>());
    }

    [Fact]
    public void A_duplicate_does_not_hand_the_hub_a_second_start_load_step()
    {
        Load("Start");
        Load("Start");
        var hub = GameApplication.Instance!;
        var done = false;
        // By now a second StartStepOwner has been created and discarded. Had its OnAwake run, the
        // hub would hold the step twice and the count below would be 2.
        hub.StartRoutine(Run());
        Assert.True(Host.RunUntil(() => done, 20));
        Assert.Equal(1, Calls.Count(c => c == "step"));

        IEnumerator Run()
        {
            yield return hub.WaitStartLoadCoroutine();
            done = true;
        }
    }

    [Fact]
    public void A_scene_singleton_goes_with_its_scene_and_the_next_scene_supplies_one()
    {
        Load("Start");
        var first = PerScene.Instance;
        Assert.NotNull(first);
        Load("Empty");
        // The Empty scene has no PerScene, and reading Instance neither returns the destroyed one
        // nor makes a new one.
        Assert.Null(PerScene.Instance);
        Load("Other");
        Assert.NotNull(PerScene.Instance);
        Assert.NotSame(first, PerScene.Instance);
    }

    [Fact]
    public void Reading_an_auto_created_instance_makes_one_persistent_object_named_after_the_type()
    {
        var t = Tracker.Instance;
        Assert.Equal("Tracker", t.Name);
        Assert.True(t.SceneObject.Scene!.IsPersistent);
        Assert.Same(t, Tracker.Instance);
        // Exactly one awake after several reads: the first read created the object and the later
        // ones found it.
        Assert.Equal(["tracker-awake"], Calls);

        // A copy made after the slot is filled destroys itself without running its set-up.
        var copy = new SceneObject("copy").AddComponent<Tracker>();
        Host.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(["tracker-awake"], Calls);
        Load("Empty");
        Assert.Same(t, Tracker.Instance);
    }

    [Fact]
    public void Auto_create_takes_the_first_of_several_and_says_so()
    {
        var a = new SceneObject("a").AddComponent<Helper>();
        var b = new SceneObject("b").AddComponent<Helper>();
        // With two candidates the one added first wins and an error is logged. The other is left
        // alone, unlike the surplus persistent copy, which destroys itself.
        Assert.Same(a, Helper.Instance);
        Assert.Contains("[Vantoro]There is more than one Helper in the scene.", Errors);
        Assert.False(b.IsDestroyed);

        // Destroyed at once, so that the very next read has to look again. It finds b in the scene
        // and leaves it there, neither making a new object nor moving b to the persistent scene.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Same(b, Helper.Instance);
        Assert.False(b.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void A_plain_singleton_is_made_once()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
    }
}
