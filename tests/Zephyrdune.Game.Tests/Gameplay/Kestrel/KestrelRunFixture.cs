using System.Globalization;
using System.Numerics;
using System.Text;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Kestrel;
using Zephyrdune.Game.Tests.Gameplay.Skyvault;
using Zephyrdune.Game.Tests.Sdk;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;

namespace Zephyrdune.Game.Tests.Gameplay.Kestrel;

/// <summary>
/// A Kestrel scene on the headless host with a beatmap and a silent clip of its own, a fake hub and fake videos, and no
/// HUD; the music runs on the virtual device, so the clock advances by the host's fixed frame step.
/// </summary>
public abstract class KestrelRunFixture : EngineTest
{
    internal readonly FakeHub HubFake = new() { gameMode = GameMode.KESTREL };
    internal readonly FakeRunServices Services = new();
    protected KsGame Game = null!;

    protected KestrelRunFixture()
    {
        GameplayHub.Current = HubFake;
        RunServices.Override = Services;
    }

    public override void Dispose()
    {
        GameplayHub.Current = null;
        RunServices.Override = null;
        base.Dispose();
    }

    /// <summary>A row: its time and its lane masks.</summary>
    public readonly record struct Row(float Time, int Obstacles = 0, int Blocks = 0, int Rainbow = 0, int ColorSwitch = 0);

    public static string Beatmap(IEnumerable<Row> rows, float speed = 1, float offset = 0)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"[General]\nAudioFilename: music.wav\nAudioOffset: {offset}\nAudioSpeed: {speed}\n[Kestrel]\n");
        foreach (var r in rows)
            text.Append(CultureInfo.InvariantCulture, $"{r.Time},{r.Obstacles},{r.Blocks},{r.Rainbow},{r.ColorSwitch}\n");
        return text.ToString();
    }

    /// <summary>Builds the scene with its own beatmap and clip, begins the run, and waits for TAP_TO_PLAY with the runner built.</summary>
    protected void StartRun(string beatmap, float clipSeconds = 30, bool waitForTap = true)
    {
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        Game = KestrelScene.Build();
        Game.beatmapData = new TextAsset("beatmap", Encoding.UTF8.GetBytes(beatmap));
        Game.musicClip = SkyvaultRunFixture.SilentClip(clipSeconds);
        Game.audioSource = music;
        CharacterController.Instance!.characterLookup = id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/Pip" };
        Host.RunFrame();
        Game.BeginGame(false);
        if (waitForTap)
            Assert.True(Host.RunUntil(() => Game.state == KsGame.STATE.TAP_TO_PLAY && Game.character!.display is not null, 600), $"no tap to play: {Game.state} {string.Join("; ", Errors)}");
    }

    /// <summary>A finger touching down and up away from every control: the run starts.</summary>
    protected void TapScreen(int finger = 0)
    {
        var p = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight * 0.6f);
        Input.QueueTouch(new Touch(finger, p, Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Input.QueueTouch(new Touch(finger, p, Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
    }

    protected Character Runner => Game.character!;

    protected Transform Model => Runner.display!;

    /// <summary>Puts the runner sideways at <paramref name="x"/>.</summary>
    protected void PlaceModel(float x) => Model.LocalPosition = Model.LocalPosition with { X = x };

    /// <summary>Runs until the runner has judged row <paramref name="index"/> or the run left PLAYING.</summary>
    protected void RunPast(int index, int maxFrames = 2000) =>
        Host.RunUntil(() => Game.currentPoint > index || Game.state != KsGame.STATE.PLAYING, maxFrames);
}
