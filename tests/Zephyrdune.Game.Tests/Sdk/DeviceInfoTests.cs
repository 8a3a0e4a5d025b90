/*
 * Checks how DeviceInfo settles the device's uid, country, app set id and first-open event, and
 * how it registers the uid with the server. Tests set AndroidDevice.Current or OfflineData first
 * and call Init afterwards, because Init reads both to choose between a derived, a stored and a
 * random uid. Work that spans frames, such as the app set id and the registration routines, is
 * driven by RunUntilReal or by a Runner component. The state lives in singletons and statics, so
 * the order of set-up calls matters within each test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed partial class DeviceInfoTests : EngineTest
{
    // Expected values computed independently (MD5, version nibble 3, variant 10); the same letters in another case give another uid.
    [Theory]
    [InlineData("abc", "90015098-3cd2-3fb0-9696-3f7d28e17f72")]
    [InlineData("ABC", "902fbdd2-b1df-3c4f-b0b4-a5d23525e932")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "5756ae90-22b2-3a1e-87d8-4fead75220c8")]
    public void The_uid_of_an_advertising_id_is_its_name_based_uid(string advertisingId, string uid)
    {
        // For "abc" the MD5 is 900150983cd24fb0d6963f7d28e17f72. The third group 4fb0 becomes 3fb0
        // for the version, and the fourth group d696 becomes 9696, because its top bits 11 turn
        // into 10.
        Assert.Equal(uid, DeviceInfo.GenerateUID(advertisingId));
        AndroidDevice.Current = new AndroidDevice { CountryCode = "us", AdvertisingId = advertisingId };
        // Init takes null here, so the callback is optional. The uid it derives must equal the one
        // from the static method and must also be written to OfflineData, where the next start
        // finds it.
        DeviceInfo.Instance.Init(null);
        Assert.Equal(uid, DeviceInfo.Instance.VTUID);
        Assert.Equal(0, DeviceInfo.Instance.LimitedAdTrackingInteger);
        Assert.Equal(uid, OfflineData.GetString("VTUID"));
    }

    [Fact]
    public void Without_an_advertising_id_the_uid_is_random_and_tracking_is_limited()
    {
        // Counts the callback's runs. It has already run once when Init returns, with no frame in
        // between.
        var calls = 0;
        DeviceInfo.Instance.Init(() => calls++);
        var device = DeviceInfo.Instance;
        Assert.Equal(1, calls);
        Assert.Matches(GuidText(), device.VTUID);
        Assert.Equal(1, device.LimitedAdTrackingInteger);
        Assert.True(device.ShouldReAuthen);
        Assert.True(device.shouldTrackFirstOpen);
        Assert.Equal("Android", device.Platform);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, device.DeveloperDeviceID);
        Assert.True(OfflineData.GetBool("need_authen"));

        var uid = device.VTUID;
        // A repeated Init neither calls its callback nor draws another random uid, so code that
        // already read VTUID keeps a valid value.
        device.Init(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(uid, device.VTUID);
        // The log names the uid once it is known.
        Logger.Error("x", "[T]");
        Assert.Contains("[T][" + uid + "]x", Errors);
    }

    [Fact]
    public void A_start_with_a_stored_uid_makes_none_and_sends_no_first_open()
    {
        // Both values must be stored before Init. A stored uid is taken as it is, without a check
        // of its form, and need_authen comes back as ShouldReAuthen.
        OfflineData.SetString("VTUID", "stored-uid");
        OfflineData.SetBool("need_authen", true);
        DeviceInfo.Instance.Init(null);
        Assert.Equal("stored-uid", DeviceInfo.Instance.VTUID);
        Assert.False(DeviceInfo.Instance.shouldTrackFirstOpen);
        Assert.True(DeviceInfo.Instance.ShouldReAuthen);

        // The tracking manager is initialized first, so a first-open event would be counted as
        // waiting. The count of 0 then shows that TrackFirstOpen itself held back.
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
        DeviceInfo.Instance.TrackFirstOpen();
        Assert.Equal(0, TrackingManager.Instance.WaitingCount);
    }

    [Fact]
    public void The_first_open_of_a_device_without_advertising_id_carries_unk()
    {
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
        DeviceInfo.Instance.Init(null);
        DeviceInfo.Instance.TrackFirstOpen();
        // Single also proves that Init queued no event of its own: the first-open event comes from
        // TrackFirstOpen alone.
        var e = Assert.Single(TrackingManager.Instance.GetQueue());
        Assert.Equal("vtsdk_first_open", e.eventName);
        var payload = Assert.IsType<DeviceInfo.TrackFirstOpenData>(e.value);
        Assert.Equal("unk", payload.advertising_id);
        Assert.Equal(DeviceInfo.Instance.DeveloperDeviceID, payload.developer_device_id);
    }

    [Fact]
    public void The_country_is_stored_in_upper_case_and_asked_again_while_there_is_none()
    {
        AndroidDevice.Current = new AndroidDevice { CountryCode = null };
        DeviceInfo.Instance.Init(null);
        // The lower-case member shows what is stored, while the Country property asks the device
        // again as long as that is empty. It is checked first so that the property's own lookup
        // can't influence the result.
        Assert.Equal("", DeviceInfo.Instance.country);
        Assert.Equal("", DeviceInfo.Instance.Country);
        // A device without a country is normal: it is told, not reported as an error.
        Assert.Empty(Errors);
        Assert.Equal("[DeviceInfo]No country code is known on this device", Assert.Single(Lines.Lines, l => l.Message.Contains("No country code")).Message);

        // The country turns up after Init and is picked up by the next read as "DE". From then on
        // the stored value wins, so the later change to "fr" has no effect.
        AndroidDevice.Current = new AndroidDevice { CountryCode = "de" };
        Assert.Equal("DE", DeviceInfo.Instance.Country);
        AndroidDevice.Current = new AndroidDevice { CountryCode = "fr" };
        Assert.Equal("DE", DeviceInfo.Instance.Country);
    }

    [Theory]
    [InlineData("app-set-7", "app-set-7")]
    [InlineData(null, "error")]
    public void The_app_set_id_arrives_from_the_plugin_thread_or_ends_as_error(string? answer, string expected)
    {
        AndroidDevice.Current = new AndroidDevice { AppSetId = answer };
        DeviceInfo.Instance.Init(null);
        // Init alone doesn't bring the app set id; it has to be requested.
        Assert.False(DeviceInfo.Instance.HasAppSetId());
        VantoroSDK.RequestAppSetId();
        // Frames must run until the answer lands. A null answer ends as the text "error", which
        // also makes HasAppSetId true, so code waiting for the id doesn't wait forever.
        Assert.True(RunUntilReal(DeviceInfo.Instance.HasAppSetId));
        Assert.Equal(expected, DeviceInfo.Instance.GetAppSetId());
    }

    [Fact]
    public void A_registration_started_while_another_runs_sends_nothing_and_only_a_forced_one_takes_the_replied_uid()
    {
        using var server = new LoopbackHttp(200, """{"vtUid":"other-uid"}""");
        var saved = Boot.BASE_API_URL;
        try
        {
            // The base address is static and shared by all tests in the process, so it is pointed
            // at the loopback server only inside the try block and put back in the finally block.
            Boot.BASE_API_URL = server.Url("");
            DeviceInfo.Instance.Init(null);
            var uid = DeviceInfo.Instance.VTUID;
            var runner = new SceneObject("runner").AddComponent<SdkTest.Runner>();
            var first = runner.StartRoutine(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), false));
            var second = runner.StartRoutine(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), false));
            // No frame has run since the second routine was started, so it ended within
            // StartRoutine because the first one was still busy.
            Assert.True(second.IsDone);
            Assert.True(RunUntilReal(() => first.IsDone));
            // Checked only after the first routine is done, when a request from the second would
            // have shown up as well. The reply named another uid, yet an unforced registration
            // keeps the device's own.
            Assert.Single(server.Requests);
            Assert.Equal(uid, DeviceInfo.Instance.VTUID);

            // The comparison covers the order of the properties as well as their names, so adding,
            // renaming or moving a field of the request body fails here.
            var sent = JObject.Parse(Encoding.UTF8.GetString(server.Requests.Single().Body));
            Assert.Equal(["advertisingId", "developerDeviceId", "bundleId", "platform", "country", "device", "osVersion", "vtUid", "facebookId"],
                sent.Properties().Select(p => p.Name));
            Assert.Equal(SdkCloud.AppToken, server.Requests.Single().Headers["Vantoro-Token"]);
            // The reply names a uid: it reaches no log line.
            Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains("other-uid"));

            // The first routine has finished, so this one isn't turned away as the second was.
            // With true as the last argument the replied uid replaces the current one, both in
            // memory and in OfflineData.
            var forced = runner.StartRoutine(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), true));
            Assert.True(RunUntilReal(() => forced.IsDone));
            Assert.Equal("other-uid", DeviceInfo.Instance.VTUID);
            Assert.Equal("other-uid", OfflineData.GetString("VTUID"));
        }
        finally
        {
            Boot.BASE_API_URL = saved;
        }
    }

    [Fact]
    public void The_busy_flag_is_cleared_when_a_registration_is_stopped_midway()
    {
        DeviceInfo.Instance.Init(null);
        var runner = new SceneObject("runner").AddComponent<SdkTest.Runner>();
        // The routine runs up to its first wait inside StartRoutine, which is why the flag can be
        // checked without running a frame.
        runner.StartRoutine(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), false));
        Assert.True(DeviceInfo.Instance.isRequestingVTUID);
        // Destroying the carrier stops the routine before it reaches its normal end. The flag has
        // to fall even then, or later registrations would take this one for still running and send
        // nothing.
        EngineObject.DestroyImmediate(runner.SceneObject);
        Assert.False(DeviceInfo.Instance.isRequestingVTUID);
    }

    /// <summary>
    /// Accepts only lower-case hex digits in groups of 8-4-4-4-12. It doesn't check the version or
    /// variant digits.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidText();
}
