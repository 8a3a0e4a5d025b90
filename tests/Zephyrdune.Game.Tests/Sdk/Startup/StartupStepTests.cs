/*
 * Runs the hub's start-load routine with a simulated dependency check and social SDK, and follows
 * how their outcome reaches the hub's flags, the log and the activation count. The handlers
 * attached in the constructor collect mirrored analytics events and activations, and the tests
 * read those two tallies. Routines are started on the hub and pumped by Run until they finish.
 */
using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Startup;
using Zephyrdune.Platform.Dependencies;
using Zephyrdune.Platform.Social;

namespace Zephyrdune.Game.Tests.Sdk.Startup;

public sealed class StartupStepTests : EngineTest
{
    private readonly GameApplication _hub;
    private readonly List<SocialAppEvent> _events = new();
    private int _activations;

    public StartupStepTests()
    {
        // Both classes keep static state that outlives a test, so it is cleared before the
        // handlers are attached and once more on disposal.
        DependencyCheck.Reset();
        SocialSdk.Reset();
        SocialSdk.AppEventLogged += _events.Add;
        SocialSdk.Activated += () => _activations++;
        _hub = new SceneObject("hub").AddComponent<GameApplication>();
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
    }

    public override void Dispose()
    {
        base.Dispose();
        DependencyCheck.Reset();
        SocialSdk.Reset();
    }

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.Missing, false)]
    [InlineData(DependencyStatus.Outdated, false)]
    public void The_start_load_steps_record_the_cloud_check_and_initialise_the_social_sdk(DependencyStatus status, bool enabled)
    {
        DependencyCheck.Answer = status;
        DependencyCheck.Delay = TimeSpan.FromMilliseconds(100);
        // The social SDK succeeds or fails together with the dependency check, so one flag
        // describes both expected results.
        SocialSdk.InitSucceeds = enabled;
        new SceneObject("cloud").AddComponent<FirebaseManager>();
        new SceneObject("social").AddComponent<FacebookManager>();
        Host.RunFrames(1);

        Assert.True(Run(_hub.WaitStartLoadCoroutine()));

        Assert.Equal(enabled, _hub.isFirebaseEnabled);
        Assert.Equal(enabled, SocialSdk.IsInitialized);
        Assert.Equal(enabled ? 1 : 0, _activations);
        if (enabled)
            Assert.Contains(Lines.Lines, l => l.Message == "Firebase is ready to use by your app");
        else
            Assert.Contains("Could not resolve all Firebase dependencies: " + status, Errors);
    }

    public static TheoryData<TrackBaseData?, string?> Payloads => new()
    {
        { new TrackingManager.TrackLevelData { level = 3, label = null }, "level=3" },
        { new TrackingManager.TrackLevelData { level = 0, label = "intro" }, "level=0,label=intro" },
        { new AllNull(), null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Analytics_events_are_mirrored_with_their_non_null_members(TrackBaseData? payload, string? parameters)
    {
        var social = new FacebookManagerImpl();
        social.Init();
        // Sent before WaitStart has finished, so it must not be mirrored; the Assert.Single below
        // would fail on a second event.
        TrackingManager.Instance.SendEvent("before_init", payload);
        Assert.True(Run(social.WaitStart()));

        TrackingManager.Instance.SendEvent("level_event", payload);

        var e = Assert.Single(_events);
        Assert.Equal("level_event", e.Name);
        Assert.Null(e.ValueToSum);
        // A null label is left out, while a level of 0 is kept because zero is not null. A payload
        // with nothing but null members and a null payload both give null Parameters, not an empty
        // collection.
        Assert.Equal(parameters, e.Parameters is null ? null : string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Returning_to_the_foreground_reports_an_activation_only_after_the_hub_has_loaded()
    {
        new SceneObject("social").AddComponent<FacebookManager>();
        Host.RunFrames(1);
        Assert.True(Run(_hub.WaitStartLoadCoroutine()));
        Assert.Equal(1, _activations);

        EngineLoop.RaisePause(true);
        EngineLoop.RaisePause(false);
        Host.RunFrames(2);
        // The count is still the 1 from start-up, because hasLoaded is false during this pause and
        // resume.
        Assert.Equal(1, _activations);

        _hub.hasLoaded = true;
        for (int i = 0; i < 2; i++)
        {
            EngineLoop.RaisePause(true);
            EngineLoop.RaisePause(false);
            Host.RunFrames(2);
        }
        // One activation from start-up plus one for each of the two resumes after loading makes 3.
        Assert.Equal(3, _activations);
    }

    private bool Run(IEnumerator routine)
    {
        var handle = _hub.StartRoutine(routine);
        return RunUntilReal(() => handle.IsDone);
    }

    /// <summary>
    /// A payload whose members all stay null, one of them an array, to reach the case where no
    /// parameter is left.
    /// </summary>
    public sealed class AllNull : TrackBaseData
    {
        public string? label;
        public int[]? items;
    }
}
