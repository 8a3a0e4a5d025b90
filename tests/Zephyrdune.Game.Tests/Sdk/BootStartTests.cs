using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class BootStartTests : SdkTest
{
    /// <summary>The uploaded events but those of the ads, which load on their own clock once the start is over.</summary>
    private List<Newtonsoft.Json.Linq.JObject> StartEvents() =>
        [.. Cloud.Events().Where(e => !((string)e["eventName"]!).StartsWith("vtsdk_ad_", StringComparison.Ordinal))];

    [Fact]
    public void An_online_start_registers_the_device_applies_the_remote_configuration_and_uploads_the_start_events()
    {
        Cloud.WriteConfig(7, """{"cfgId":"remote-boot"}""");
        var boot = StartBoot();
        var uid = DeviceInfo.Instance.VTUID;

        Assert.NotNull(Cloud.Device(uid));
        Assert.Equal("remote-boot", OfflineData.GetString("CFGID"));
        Assert.Equal("7", OfflineData.GetString("BUILD_NUMBER"));
        Assert.Equal("app-set-1", DeviceInfo.Instance.GetAppSetId());
        Assert.True(RunUntilReal(() => StartEvents().Count == 5));
        var names = StartEvents().Select(e => (string)e["eventName"]!).Order();
        Assert.Equal(["vtsdk_audio_sound_mode", "vtsdk_boot_end", "vtsdk_boot_start", "vtsdk_first_open", "vtsdk_open"], names);
        Assert.Equal("remote-boot", (string)Cloud.Events().Single(e => (string)e["eventName"]! == "vtsdk_boot_end")["cfgId"]!);

        // A focus regain after an online start fetches nothing new and does not register again.
        Cloud.WriteConfig(7, """{"cfgId":"remote-later"}""");
        EngineLoop.RaiseFocus(false);
        EngineLoop.RaiseFocus(true);
        Host.RunFrames(30);
        Assert.Equal("remote-boot", OfflineData.GetString("CFGID"));

        // The next start: the stored uid, no new registration needed, and no first-open event.
        var registered = (long)Cloud.Device(uid)!["lastSeen"]!;
        Restart();
        StartBoot();
        Assert.Equal(uid, DeviceInfo.Instance.VTUID);
        Assert.Equal(registered, (long)Cloud.Device(uid)!["lastSeen"]!);
        Assert.Equal("remote-later", OfflineData.GetString("CFGID"));
        Assert.True(RunUntilReal(() => StartEvents().Count == 9));
        Assert.Single(Cloud.Events(), e => (string)e["eventName"]! == "vtsdk_first_open");
        Assert.DoesNotContain(boot.gameInfo!.appSecret, string.Join("\n", Lines.Lines.Select(l => l.Message)));
    }

    private Boot StartBoot()
    {
        var boot = new SceneObject("boot").AddComponent<Boot>();
        boot.gameInfo = SdkCloud.GameInfo();
        Assert.True(RunUntilReal(() => boot.HasStarted));
        return boot;
    }
}
