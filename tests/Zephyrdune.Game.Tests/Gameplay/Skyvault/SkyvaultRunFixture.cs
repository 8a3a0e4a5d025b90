using System.Globalization;
using System.Numerics;
using System.Text;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Tests.Sdk;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.Gameplay.Skyvault;

/// <summary>Videos and endless speeds for run tests, with the calls recorded.</summary>
internal sealed class FakeRunServices : IRunServices
{
    public bool VideoReady { get; set; }
    public bool VideoSucceeds { get; set; } = true;
    public float[] Speeds { get; set; } = [];
    public int VideosShown { get; private set; }
    public Action<bool>? PendingVideo { get; private set; }
    public bool AnswerAtOnce { get; set; } = true;

    public bool IsRewardedVideoReady() => VideoReady;

    public void ShowRewardedVideo(Action<bool> callback)
    {
        VideosShown++;
        if (AnswerAtOnce)
            callback(VideoSucceeds);
        else
            PendingVideo = callback;
    }

    public float GetEndlessModeSpeedCount(int loop) => Speeds.Length == 0 ? 1f : Speeds[Math.Clamp(loop, 0, Speeds.Length - 1)];
}

/// <summary>
/// A Skyvault scene on the headless host with a beatmap and a silent clip of its own, a fake hub and fake videos; the
/// music runs on the virtual device, so the clock advances by the host's fixed frame step.
/// </summary>
public abstract class SkyvaultRunFixture : EngineTest
{
    internal readonly FakeHub HubFake = new();
    internal readonly FakeRunServices Services = new();
    protected SkyGame Game = null!;
    protected AudioSource Music = null!;

    protected SkyvaultRunFixture()
    {
        GameplayHub.Current = HubFake;
        RunServices.Override = Services;
        Character.smallJumpID = Character.normalJumpID = Character.longJumpID = -1;
    }

    public override void Dispose()
    {
        GameplayHub.Current = null;
        RunServices.Override = null;
        base.Dispose();
    }

    /// <summary>A beatmap text: nodes as (time, position) in beatmap units, with its speed and offset.</summary>
    public static string Beatmap(IEnumerable<(float Time, float X)> nodes, float speed = 1, float offset = 0)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"[General]\nAudioFilename: music.wav\nAudioOffset: {offset}\nAudioSpeed: {speed}\n[Skyvault]\n");
        foreach (var (t, x) in nodes)
            text.Append(CultureInfo.InvariantCulture, $"{t},{x}\n");
        return text.ToString();
    }

    /// <summary>A silent mono WAV clip of that many seconds.</summary>
    public static AudioClip SilentClip(float seconds)
    {
        return AudioClip.Decode("music.wav", Support.SilentWav.Bytes(seconds)) ?? throw new InvalidOperationException("the test clip does not decode");
    }

    /// <summary>Builds the scene with its own beatmap and clip, begins the run, and waits for TAP_TO_PLAY.</summary>
    protected void StartRun(string beatmap, float clipSeconds = 30, bool endless = false, bool waitForTap = true)
    {
        HubFake.isEndlessRun = endless;
        var music = new SceneObject("Music");
        Music = music.AddComponent<AudioSource>();
        Game = SkyvaultScene.Build();
        Game.beatmapData = new TextAsset("beatmap", Encoding.UTF8.GetBytes(beatmap));
        Game.musicClip = SilentClip(clipSeconds);
        Game.audioSource = Music;
        CharacterController.Instance!.characterLookup = id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/None" };
        Host.RunFrame();
        Game.BeginGame(false);
        if (waitForTap)
            Assert.True(Host.RunUntil(() => Game.state == SkyGame.STATE.TAP_TO_PLAY, 600), $"no tap to play: {Game.state} {string.Join("; ", Errors)}");
    }

    /// <summary>A finger touching down and up away from every control, one frame each.</summary>
    protected void TapScreen(int finger = 0)
    {
        var p = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight * 0.6f);
        Input.QueueTouch(new Touch(finger, p, Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Input.QueueTouch(new Touch(finger, p, Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
    }

    protected Transform Model => Game.character!.display!;

    /// <summary>Puts the model sideways at <paramref name="x"/> in the world (steering stands still meanwhile).</summary>
    protected void PlaceModel(float x) => Model.LocalPosition = new Vector3(x, Model.LocalPosition.Y, 0);

    /// <summary>Runs frames until the character has judged a landing on tile <paramref name="index"/> (the game moved past it) or the run left PLAYING.</summary>
    protected void RunToLanding(int index, int maxFrames = 2000) =>
        Host.RunUntil(() => Game.currentPoint > index || Game.state != SkyGame.STATE.PLAYING || (Game.isEndlessMode && Game.loopCount > 0 && Game.currentPoint <= index), maxFrames);
}
