using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Push;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Sdk.Startup;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The start-up scene of the real game: the interface canvas with the view manager and the busy overlay, the hub,
/// the SDK and account services and the game's boot component, created in the order their start-up relies on.</summary>
public static class GameScene
{
    public const string Name = "Boot";

    /// <summary>The screen the interface is laid out for; it scales to the window by height.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Registers the templates and the scene, then loads it; the boot starts on the next frame.</summary>
    public static Scene Open(GameInfo gameInfo)
    {
        ArgumentNullException.ThrowIfNull(gameInfo);
        Startup.Initialize();
        GameTemplates.RegisterAll();
        SceneManager.Register(Name, _ => Build(gameInfo));
        return SceneManager.LoadScene(Name);
    }

    private static void Build(GameInfo gameInfo)
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        canvasObject.AddComponent<Canvas>();
        UIManager.Create(canvasObject);
        LoadingScreen.Create(canvasObject.Transform);
        CreateSound();

        // The event hub, the sound system and the song source before the screens that listen to and play through them;
        // songs play through the mixer's music group, so the music volume applies to them.
        new SceneObject("EventManager").AddComponent<EventManager>();
        var sound = SoundSystemTemplate.Create();
        var music = new SceneObject("MusicHelper").AddComponent<MusicHelper>();
        if (music.audioSource is { } songSource)
            songSource.OutputAudioMixerGroup = sound.MusicPlayer?.OutputAudioMixerGroup;

        // The hub first: the services below add their start-load and load routines to it when they are created.
        var hub = new SceneObject("GameApplication").AddComponent<GameApplication>();
        new SceneObject("FirebaseManager").AddComponent<FirebaseManager>();
        new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        new SceneObject("MessagingManager").AddComponent<MessagingManager>();
        new SceneObject("ABundleMgr").AddComponent<ABundleMgr>();
        new SceneObject("DownloadMgr").AddComponent<DownloadMgr>();
        var boot = new SceneObject("Boot").AddComponent<BootExt>();
        boot.gameInfo = gameInfo;
        new SceneObject("AccountManager").AddComponent<AccountManager>();
        new SceneObject("AuthSession").AddComponent<AuthSession>();
        _ = hub;
    }

    /// <summary>One sound system and one song source for the menus and the runs alike, made before any view can play a
    /// sound (the splash plays the brand sound through it); the song source goes through the mixer's music channel, so
    /// the music volume and switch apply to songs too.</summary>
    private static void CreateSound()
    {
        var sound = SoundSystem.Instance ?? SoundSystemTemplate.Create();
        if (MusicHelper.Instance is null)
        {
            var holder = new SceneObject("MusicHelper");
            holder.AddComponent<AudioSource>().OutputAudioMixerGroup = sound.Mixer?.FindGroup("Music");
            holder.AddComponent<MusicHelper>();
        }
    }
}
