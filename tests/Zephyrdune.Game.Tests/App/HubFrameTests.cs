/*
 * Drives the hub component and the splash screen frame by frame on a host-controlled clock,
 * checking when queued errors become popups and how long the splash fades last. The constructor
 * builds the shared scene, and each test then changes one condition and runs frames. RunFrames
 * gives a state time to settle, while the number passed to RunUntil is only an upper bound.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The hub's per-frame steps and the game's splash timing on the driven clock.</summary>
public sealed class HubFrameTests : EngineTest
{
    private readonly GameApplication _hub;
    private readonly UIManager _views;

    public HubFrameTests()
    {
        GameTemplates.RegisterAll();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        _views = UIManager.Create(canvas);
        LoadingScreen.Create(canvas.Transform);
        _hub = new SceneObject("hub").AddComponent<GameApplication>();
    }

    [Fact]
    public void Queued_errors_wait_for_the_database_and_a_ready_user_then_show_one_a_frame()
    {
        _hub.errorMessageQueue.Enqueue("first");
        _hub.errorMessageQueue.Enqueue("second");
        Host.RunFrames(5);
        Assert.Equal(2, _hub.errorMessageQueue.Count);

        // The database loads as a routine, so a separate runner object steps it. Once it is loaded
        // the queue still holds, because the user's data is not there yet.
        var run = new SceneObject("runner").AddComponent<SdkTest.Runner>().StartRoutine(_hub.InitDatabase(GameApplication.LoadOnboardDatabaseData()));
        Assert.True(Host.RunUntil(() => run.IsDone, 100));
        Host.RunFrames(5);
        Assert.Equal(2, _hub.errorMessageQueue.Count);

        // Empty lists count as received data, so these assignments make the user ready. The
        // pending request count is raised before any frame runs, which leaves it as the one
        // condition holding the queue back.
        _hub.availableSkyvaultIds = []; _hub.availableKestrelIds = []; _hub.availableCharacterIds = []; _hub.availableWeaponIds = [];
        _hub.availableDanceIds = []; _hub.availableCachedItemIds = []; _hub.availableFeatureUnlockIds = [];
        _hub.userRequestRef = 1;
        Host.RunFrames(5);
        Assert.Equal(2, _hub.errorMessageQueue.Count);

        _hub.userRequestRef = 0;
        Assert.True(Host.RunUntil(() => _views.GetActiveView<InfoView>(UILayer.OVERLAY) is not null, 120));
        Assert.Equal("first", _views.GetActiveView<InfoView>(UILayer.OVERLAY)!.contentText!.Text);
        // The open popup stands above FOREGROUND_4, so the second waits for it.
        Host.RunFrames(10);
        Assert.Single(_hub.errorMessageQueue);
    }

    [Theory]
    [InlineData(false, 4.1)]
    [InlineData(true, 1.4)]
    public void The_game_splash_shows_its_studio_mark_then_its_logo_and_fast_mode_shortens_every_fade(bool fast, double showSeconds)
    {
        var brand = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Sounds", SoundSystemTemplate.ClipFileName(0));
        var sound = SoundSystemTemplate.Create(clips: [AudioClip.Decode("brand.ogg", File.ReadAllBytes(brand))]);
        var splash = Templates.Instantiate(Zephyrdune.Game.App.Vaultrun.SplashScreen.Build).GetComponent<Zephyrdune.Game.App.Vaultrun.SplashScreen>()!;
        splash.OnLoaded(null);
        splash.SetFastMode(fast);
        double start = Clock.Time;
        splash.PlayShowAnimation();
        // The logo must still be fully transparent when the studio mark reaches full alpha, which
        // proves the two fades run in sequence.
        Assert.True(Host.RunUntil(() => splash.sublogo!.Alpha >= 1f, 600));
        Assert.Equal(0f, splash.logo!.Alpha);
        Assert.True(Host.RunUntil(() => !splash.IsInAnimation(), 600));
        // Time moves in whole frames, so the end may overshoot slightly: a 4.1 second show passes
        // between 4.08 and 4.15.
        Assert.InRange(Clock.Time - start, showSeconds - 0.02, showSeconds + 0.05);
        Assert.Equal(1f, splash.logo.Alpha);
        Assert.Equal(0f, splash.sublogo!.Alpha);
        Assert.Same(sound.clips[0], splash.sonicBrand!.Clip);

        // The hide waits for the chime to end, then fades out in the same short or normal time.
        start = Clock.Time;
        splash.PlayHideAnimation();
        Assert.True(Host.RunUntil(() => !splash.IsInAnimation(), 600));
        Assert.False(splash.sonicBrand!.IsPlaying);
        Assert.Equal(0f, splash.background!.Alpha);
    }

}
