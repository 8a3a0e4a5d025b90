/*
 * Tests single pieces of the start-up without running the whole routine: the revenue bins, the
 * install time, the tracking consent, the missing build configuration, the limited wait and the
 * serializer registration. Most tests create a bare Boot and call one method on it, then read its
 * fields, the offline data or the collected errors. Frames are driven only where a start or a
 * waiting routine needs them.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.App;

public sealed class BootUnitTests : EngineTest
{
    /// <summary>
    /// A value equal to a threshold stays in its bin: 0.001 gives 0, while 0.0015 is past the first
    /// threshold and gives 1. Revenue above the thresholds ends in bin 63, and so does NaN, which
    /// compares false with every number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 0)]
    [InlineData(0.0015f, 1)]
    [InlineData(0.05f, 13)]
    [InlineData(0.55f, 63)]
    [InlineData(2.0f, 63)]
    [InlineData(float.NaN, 63)]
    public void The_conversion_value_is_the_first_threshold_that_reaches_the_revenue(float revenue, int bin) =>
        Assert.Equal(bin, Boot.FindLTVBin(revenue));

    [Theory]
    [InlineData(null, true)]
    [InlineData("abc", true)]
    [InlineData("0", true)]
    [InlineData("1700000000000", false)]
    public void A_missing_unreadable_or_zero_install_time_is_a_new_install(string? stored, bool isNew)
    {
        // Null stands for a missing key, so nothing is written in that case.
        if (stored is not null)
            OfflineData.SetString("INSTALL_TIME", stored);
        var boot = new SceneObject("boot").AddComponent<Boot>();
        boot.SetupInstallTime();
        Assert.Equal(isNew, boot.newInstall);
        // A new install writes its fresh time back as invariant text, so the next start reads it
        // as an existing install; a readable time is kept unchanged.
        if (isNew)
            Assert.Equal(boot.installTime.ToString(System.Globalization.CultureInfo.InvariantCulture), OfflineData.GetString("INSTALL_TIME"));
        else
            Assert.Equal(1700000000000, boot.installTime);
    }

    [Fact]
    public void A_decided_consent_answers_at_once_and_a_platform_answer_reaches_each_callback_once()
    {
        var boot = new SceneObject("boot").AddComponent<Boot>();
        var answers = new List<AuthorizationTrackingStatus>();
        // The status is already decided, so the callback runs inside the call and no frame is
        // needed.
        boot.TriggerATTPopup(answers.Add);
        Assert.Equal([AuthorizationTrackingStatus.AUTHORIZED], answers);

        answers.Clear();
        Action<AuthorizationTrackingStatus> callback = answers.Add;
        Boot.RegisterAuthorizationStatusCallback(callback);
        // The same callback registered twice still gets one answer.
        Boot.RegisterAuthorizationStatusCallback(callback);
        // An unreadable platform answer counts as NOT_DETERMINED.
        boot.OnRequestTrackingAuthorizationCompleted("abc");
        Assert.Equal([AuthorizationTrackingStatus.NOT_DETERMINED], answers);
        // The first answer used up the registration, so this second one reaches nobody and the
        // list stays at one.
        boot.OnRequestTrackingAuthorizationCompleted("3");
        Assert.Single(answers);
    }

    [Fact]
    public void A_boot_without_its_build_configuration_refuses_to_start()
    {
        new SceneObject("boot").AddComponent<Boot>();
        var ex = Record.Exception(() => Host.RunFrame());
        // The refusal may escape from the frame as an exception or end up in the error log; either
        // is accepted.
        Assert.True(ex is InvalidOperationException { Message: "Please add your GameInfo object to run the game" }
            || Errors.Any(e => e.Contains("Please add your GameInfo object to run the game", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_start_up_step_past_its_limit_logs_and_keeps_waiting_until_it_ends()
    {
        LimitedWait.LimitSeconds = 0.5f;
        try
        {
            bool done = false;
            var run = new SceneObject("runner").AddComponent<SdkTest.Runner>().StartRoutine(LimitedWait.Until(() => done, "slow step"));
            // Sixty frames go past the limit of 0.5 s, yet the wait must only log and not give up.
            Host.RunFrames(60);
            Assert.False(run.IsDone);
            Assert.Contains(Errors, e => e.Contains("\"slow step\" did not end in 0.5 s", StringComparison.Ordinal));
            done = true;
            Host.RunFrames(2);
            Assert.True(run.IsDone);
        }
        finally
        {
            // The limit is static, so it is set back to 20 even when an assertion fails.
            LimitedWait.LimitSeconds = 20f;
        }
    }

    [Fact]
    public void The_serializer_is_registered_once()
    {
        Startup.Initialize();
        // A second call must pass without registering again or throwing.
        Startup.Initialize();
        Assert.True(Startup.serializerRegistered);
        Assert.True(global::GameData.GameDataSerialization.IsRegistered);
    }
}
