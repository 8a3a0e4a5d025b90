/*
 * Runs the game's start-up pieces on a simulated frame host: the load routines, configuration and
 * culture set-up of GameApplication, and the Boot component. The constructor gives each test its
 * own hub, while the Boot tests build a scene object of their own and step it with Host.RunFrame.
 * The cultures and Boot.BASE_API_URL outlive a test, so the tests that change them save the old
 * values first and put them back in a finally block.
 */
using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class HubTests : EngineTest
{
    private readonly GameApplication _hub;

    public HubTests() => _hub = new SceneObject("hub").AddComponent<GameApplication>();

    [Fact]
    public void Start_load_routines_run_one_after_another_in_order_then_the_list_is_dropped()
    {
        // Each step logs once when it starts and once when it ends, so two steps that overlapped
        // would show as "a>" followed by "b>" before "<a".
        var log = new List<string>();
        IEnumerator Step(string name, int frames)
        {
            log.Add(name + ">");
            for (int i = 0; i < frames; i++)
                yield return null;
            log.Add("<" + name);
        }
        _hub.AddStartLoadFunction(() => Step("a", 3));
        // Zero frames means this step ends without yielding at all, which must not stall the list
        // or let "c" jump ahead.
        _hub.AddStartLoadFunction(() => Step("b", 0));
        _hub.AddStartLoadFunction(() => Step("c", 1));

        var run = _hub.StartRoutine(_hub.WaitStartLoadCoroutine());
        // The steps yield 3 + 0 + 1 = 4 times in all, so 20 frames leave ample room while still
        // ending a run that hangs.
        Assert.True(Host.RunUntil(() => run.IsDone, 20));
        Assert.Equal(["a>", "<a", "b>", "<b", "c>", "<c"], log);

        log.Clear();
        run = _hub.StartRoutine(_hub.WaitStartLoadCoroutine());
        // No frame runs between starting the routine and this check, so a second pass over the
        // emptied list has to finish at once.
        Assert.True(run.IsDone);
        Assert.Empty(log);
    }

    [Fact]
    public void Initialize_stores_the_build_configuration_and_tells_its_listeners()
    {
        Assert.Equal("", _hub.GetVantoroToken());
        var told = 0;
        _hub.OnInitialize += () => told++;
        _hub.Initialize(new GameInfo { vantoroToken = "tok" });
        Assert.Equal(1, told);
        Assert.Equal("tok", _hub.GetVantoroToken());
        _hub.Initialize(new GameInfo());
        Assert.Equal("", _hub.GetVantoroToken());
    }

    [Fact]
    public void Init_makes_the_invariant_culture_current_for_this_thread_and_later_ones()
    {
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture, CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        try
        {
            // French writes 1.5 as "1,5", so starting from it makes the number check below depend
            // on Init having changed the culture.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            _hub.Init();
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentUICulture);
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
            Assert.Equal("1.5", 1.5.ToString());
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture, CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture) = saved;
        }
    }

    [Fact]
    public void Boot_refuses_to_start_without_a_build_configuration()
    {
        new SceneObject("boot").AddComponent<Boot>();
        Host.RunFrame();
        Assert.Contains(Errors, e => e.Contains("Please add your GameInfo object to run the game"));
    }

    [Fact]
    public void Each_delivered_configuration_stores_its_id()
    {
        var boot = new SceneObject("boot").AddComponent<Boot>();
        boot.gameInfo = new GameInfo();
        Host.RunFrame();
        Assert.Empty(Errors);
        boot.OnGameConfigResponse(new GameConfig { cfgId = "remote-7" });
        Assert.Equal("remote-7", OfflineData.GetString("CFGID"));
        // A fresh GameConfig carries the id "localConfig", so the second delivery has to overwrite
        // "remote-7" rather than leave it stored.
        boot.OnGameConfigResponse(new GameConfig());
        Assert.Equal("localConfig", OfflineData.GetString("CFGID"));
    }

    [Fact]
    public void The_api_base_address_always_ends_in_a_slash()
    {
        var saved = Boot.BASE_API_URL;
        try
        {
            Boot.BASE_API_URL = "http://127.0.0.1:9000/sdk";
            Assert.Equal("http://127.0.0.1:9000/sdk/", Boot.BASE_API_URL);
            Assert.EndsWith("/", saved);
        }
        finally
        {
            Boot.BASE_API_URL = saved;
        }
    }
}
