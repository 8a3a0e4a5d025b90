/*
 * Exercises the VantoroSDK calls that stand for a phone's native side: sound mode, toasts,
 * installed apps, tracking permission and network state. Some answers are fixed, while others are
 * taken from AndroidDevice or the engine's Application, which a test changes to see the answer
 * change. Toasts appear on a thread of their own, so their test waits for log lines instead of
 * running frames.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class NativeBridgeTests : EngineTest
{
    [Fact]
    public void The_sound_mode_is_empty_and_asks_nothing_before_the_detector_is_set_up()
    {
        Assert.Equal("", VantoroSDK.GetSoundMode());
        // Listening before the set-up does nothing; in particular it does not create the detector
        // itself.
        VantoroSDK.StartListeningSoundModeChange();
        Assert.Null(VantoroSDK.soundDetectorClass);

        VantoroSDK.SetupSoundModeDetector();
        VantoroSDK.StartListeningSoundModeChange();
        Assert.True(VantoroSDK.soundDetectorClass!.IsSetUp);
        Assert.True(VantoroSDK.soundDetectorClass.IsListening);
        Assert.Equal("", VantoroSDK.GetSoundMode());
    }

    [Fact]
    public void Two_toasts_in_a_row_reuse_one_toast_and_go_to_the_log()
    {
        VantoroSDK.ShowToast("first");
        // The first toast must have been shown before the toast field is read below, or there
        // might be no object to compare with.
        Assert.True(SpinUntil(() => Lines.Lines.Any(l => l.Message.StartsWith("Toast: "))));
        var toast = VantoroSDK.toast;
        VantoroSDK.ShowToast("second");
        Assert.True(SpinUntil(() => Lines.Lines.Any(l => l.Message == "Toast: second")));
        Assert.Same(toast, VantoroSDK.toast);
        Assert.Equal("second", toast!.Text);
        Assert.Contains(Lines.Lines, l => l.Message == "Running on UI thread");
    }

    [Fact]
    public void Installed_app_checks_answer_from_the_launch_intent_without_a_log_line()
    {
        Assert.False(VantoroSDK.IsAppInstalled("com.other.app"));
        Assert.Empty(Lines.Lines);
        // The check looks in InstalledPackages of the current device, so swapping the device turns
        // the same question from false to true.
        AndroidDevice.Current = new AndroidDevice { InstalledPackages = new HashSet<string> { "com.other.app" } };
        Assert.True(VantoroSDK.IsAppInstalled("com.other.app"));
    }

    [Fact]
    public void Fixed_answers_of_the_other_platform_and_the_network_state()
    {
        Assert.Equal(AuthorizationTrackingStatus.AUTHORIZED, VantoroSDK.GetAuthorizationTrackingStatus());
        VantoroSDK.RequestAuthorizationTracking();
        // The numeric value is checked as well as the name, so reordering the enum would fail
        // here.
        Assert.Equal(3, (int)VantoroSDK.GetAuthorizationTrackingStatus());
        Assert.Equal("0.10.8_custom", VantoroSDK.GetVersion());
        Assert.False(VantoroSDK.IsAdvertisingTrackingEnabled());
        Assert.True(VantoroSDK.IsInternetConnected());
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.False(VantoroSDK.IsInternetConnected());
    }

    [Fact]
    public void The_stand_in_answers_as_a_phone_with_the_system_locale_and_no_advertising_id()
    {
        var device = AndroidDevice.FromSystem();
        Assert.Equal("", device.AdvertisingId);
        Assert.Equal("", device.SoundMode);
        Assert.True(Guid.TryParse(device.AppSetId, out _));
        // Two devices built separately report the same id, so it is not drawn afresh on each call.
        Assert.Equal(device.AppSetId, AndroidDevice.FromSystem().AppSetId);
        Assert.True(device.CountryCode is null || device.CountryCode.Length == 2);
        Assert.Empty(device.InstalledPackages);
    }

    /// <summary>
    /// Blocks the test thread and runs no frames, so it suits only conditions that another thread
    /// fulfils. After five seconds it gives false and the surrounding assertion fails.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5));
}
