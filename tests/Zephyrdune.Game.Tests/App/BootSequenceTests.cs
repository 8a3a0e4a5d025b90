/*
 * Checks the order and timing of the boot routine, and what a received configuration changes on
 * the hub. TimedBoot overrides the boot hooks to note their names and the clock time at which they
 * run, and can stretch the load by a chosen length. The sequence tests run offline, so a
 * configuration file is first copied to the streaming folder for the boot to fall back on. The
 * configuration tests skip the routine and hand GameConfig objects straight to BootExt, one after
 * the other, to see which values follow and which stay.
 */
using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The start routine's order and timing on the headless host's driven clock, offline.</summary>
public sealed class BootSequenceTests : EngineTest
{
    private sealed class TimedBoot : Boot
    {
        public float loadingSeconds;
        /// <summary>
        /// The value -1 means that the hook has not run yet.
        /// </summary>
        public double splashAt = -1, loadedAt = -1, gameViewAt = -1;
        public readonly List<string> hooks = new();

        protected override IEnumerator PreGameLoading()
        {
            hooks.Add("pre");
            yield return null;
        }

        protected override void OnStartBooting()
        {
            hooks.Add("start");
            splashAt = Clock.RealtimeAsDouble;
        }

        protected override IEnumerator EndGameLoading()
        {
            hooks.Add("end-loading");
            // Stands for a load of known length; loadedAt is taken after it, so it also includes
            // whatever ran between the splash and this hook.
            yield return new WaitForSeconds(loadingSeconds);
            loadedAt = Clock.RealtimeAsDouble;
        }

        protected override IEnumerator PushGameView()
        {
            hooks.Add("game-view");
            gameViewAt = Clock.RealtimeAsDouble;
            yield return null;
        }

        protected override void OnEndBooting() => hooks.Add("end");
    }

    /// <summary>
    /// The routine must find itself offline and the file in place before a boot object exists, so
    /// both are set up here.
    /// </summary>
    public BootSequenceTests()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var configFolder = Path.Combine(StreamingPath, "Config");
        Directory.CreateDirectory(configFolder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Config", "data.bin"), Path.Combine(configFolder, "data.bin"));
    }

    /// <summary>
    /// Reachability is static and would leave later tests offline if it were not set back.
    /// </summary>
    public override void Dispose()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        base.Dispose();
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(4.2f)]
    public void The_splash_stays_at_least_three_seconds_and_a_longer_load_does_not_add_to_it(float loading)
    {
        var boot = new SceneObject("boot").AddComponent<TimedBoot>();
        boot.gameInfo = SdkCloud.GameInfo();
        // The length is set before frames are driven, since the hook reads it only when the
        // routine gets there.
        boot.loadingSeconds = loading;
        Assert.True(RunUntilReal(() => boot.IsBootLoaded, 20), string.Join("\n", Lines.Lines.Select(l => l.Message)) + string.Join(",", boot.hooks));
        Assert.Equal(["pre", "start", "end-loading", "game-view", "end"], boot.hooks);
        // The configuration read takes some frames of its own, so the load ends a little after its own length.
        double loaded = boot.loadedAt - boot.splashAt;
        double expected = Math.Max(3.0, loaded);
        // A load of 1.2 s gives an expected 3.0 s, so the game view may come from 2.999 to about
        // 3.042 s after the splash. A load of 4.2 s gives a little over 4.2 s, not 7.2. The upper
        // slack is two and a half frames at 60 a second.
        Assert.InRange(boot.gameViewAt - boot.splashAt, expected - 0.001, expected + 2.5 / 60);
    }

    [Fact]
    public void An_offline_first_start_takes_the_built_in_configuration_and_stores_the_build_number_for_the_next()
    {
        var boot = new SceneObject("boot").AddComponent<TimedBoot>();
        boot.gameInfo = SdkCloud.GameInfo(buildNumber: "9");
        // Focus is lost and regained before the frames are driven; the boot must still run to its
        // end.
        EngineLoop.RaiseFocus(false);
        EngineLoop.RaiseFocus(true);
        Assert.True(RunUntilReal(() => boot.IsBootLoaded, 20));
        Assert.False(boot.IsInternetConnected);
        Assert.Equal("9", OfflineData.GetString("BUILD_NUMBER"));
        // Even the built-in configuration leaves its id in the offline data.
        Assert.NotEmpty(OfflineData.GetString("CFGID"));
        Assert.True(boot.newInstall);
    }
}

/// <summary>
/// Compares the hub after two configurations in a row, the second with the opposite switches and an
/// empty link.
/// </summary>
public sealed class GameConfigTests : EngineTest
{
    [Fact]
    public void Each_configuration_sets_the_hub_values_but_never_takes_back_free_songs_or_an_empty_link()
    {
        var hub = new SceneObject("hub").AddComponent<GameApplication>();
        var boot = new SceneObject("boot").AddComponent<BootExt>();
        Assert.IsType<Zephyrdune.Game.Account.DesktopAccountManagerImpl>(Zephyrdune.Game.Account.AccountManager.GetImpl());
        hub.discordLink = "https://chat.example/built-in";

        // The ksFirst switch picks the game mode: true gives KESTREL here, false gives SKYVAULT
        // below.
        boot.OnGameConfigResponse(new GameConfig { cfgId = "a", ksFirst = true, UnlockSongs = true, pushNotificationMinLevel = 9, reviewLevel = 3, debugCode = "42", discordLink = "https://chat.example/new", EnablePWU = true, EnableFog = true });
        Assert.True(boot.IsConfigLoaded);
        Assert.True(hub.EnablePWU && hub.EnableFog);
        Assert.Equal((global::GameMode.KESTREL, true, 9, 3, "42", "https://chat.example/new"),
            (hub.gameMode, hub.FreeSongs, hub.PushNotificationMinLevel, hub.RatingMinLevel, hub.debugCode, hub.discordLink));
        Assert.Equal("a", OfflineData.GetString("CFGID"));

        // UnlockSongs false does not lock the songs again and the empty link keeps the earlier
        // one, while the mode does change.
        boot.OnGameConfigResponse(new GameConfig { cfgId = "b", ksFirst = false, UnlockSongs = false, discordLink = "" });
        Assert.Equal((global::GameMode.SKYVAULT, true, "https://chat.example/new"), (hub.gameMode, hub.FreeSongs, hub.discordLink));
        // The switches follow each configuration: the built-in one leaves rainbow blocks and fog off.
        Assert.False(hub.EnablePWU || hub.EnableFog);
    }
}
