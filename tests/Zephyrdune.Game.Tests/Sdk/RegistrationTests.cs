/*
 * Follows a device registration through DeviceInfo: Init settles the uid, RequestingVTUID runs as
 * a routine that sends it with the app token, and Cloud.Device shows what the server stored.
 * ShouldReAuthen tells whether a registration is still due; after Restart it has to be read behind
 * a new Init. The busy flag must be down after each outcome, and tokens must stay out of the log.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class RegistrationTests : SdkTest
{
    [Fact]
    public void A_registration_with_the_token_stores_the_device_and_is_not_repeated_at_the_next_start()
    {
        DeviceInfo.Instance.Init(null);
        var uid = DeviceInfo.Instance.VTUID;
        Assert.True(Run(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), false)));

        var record = Cloud.Device(uid)!;
        Assert.NotNull(record);
        Assert.Equal("", (string)record["advertisingId"]!);
        Assert.Equal("US", (string)record["country"]!);
        Assert.Equal(Application.Identifier, (string)record["bundleId"]!);
        Assert.Equal("Android", (string)record["platform"]!);
        Assert.Equal(SystemInfo.DeviceModel, (string)record["device"]!);
        Assert.False(DeviceInfo.Instance.ShouldReAuthen);
        Assert.False(DeviceInfo.Instance.isRequestingVTUID);
        // The success line names the code only: neither the reply nor a secret reaches the log.
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Info && l.Message == "[Vantoro][" + uid + "]200Authen response");
        Assert.Empty(Errors);
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains('{') || l.Message.Contains(SdkCloud.AppToken));

        Restart();
        DeviceInfo.Instance.Init(null);
        // The same uid and a cleared flag after the restart show that both were kept in storage
        // and not just in memory.
        Assert.Equal(uid, DeviceInfo.Instance.VTUID);
        Assert.False(DeviceInfo.Instance.ShouldReAuthen);
    }

    [Theory]
    [InlineData("wrong-token")]
    [InlineData("")]
    public void A_registration_without_the_right_token_is_refused_and_tried_again_at_the_next_start(string token)
    {
        DeviceInfo.Instance.Init(null);
        var uid = DeviceInfo.Instance.VTUID;
        Assert.True(Run(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(token: token), false)));

        Assert.Null(Cloud.Device(uid));
        Assert.Contains(Errors, e => e.Contains("401 - Authen Error with message: "));
        Assert.False(DeviceInfo.Instance.isRequestingVTUID);
        // Every string contains the empty string, so without the length guard a zero-length token
        // would match each log line and fail the test.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(SdkCloud.AppToken) || (token.Length > 0 && l.Message.Contains(token)));

        Restart();
        DeviceInfo.Instance.Init(null);
        Assert.True(DeviceInfo.Instance.ShouldReAuthen);
        // The refused uid is kept and accepted once the right token is sent, so a refusal does not
        // cost the device its identity.
        Assert.True(Run(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), false)));
        Assert.NotNull(Cloud.Device(uid));
    }

    [Fact]
    public void An_unreachable_service_leaves_the_uid_and_clears_the_busy_flag()
    {
        Cloud.Faults.Add("/sdk/player", new LocalCloud.Hosting.Fault(StatusCode: 503));
        DeviceInfo.Instance.Init(null);
        var uid = DeviceInfo.Instance.VTUID;
        Assert.True(Run(DeviceInfo.Instance.RequestingVTUID(SdkCloud.GameInfo(), true)));
        Assert.Equal(uid, DeviceInfo.Instance.VTUID);
        // The uid stays usable although the server never stored it, and the registration remains
        // due.
        Assert.True(DeviceInfo.Instance.ShouldReAuthen);
        Assert.False(DeviceInfo.Instance.isRequestingVTUID);
        Assert.Contains(Errors, e => e.Contains("503 - Authen Error with message: "));
    }
}
