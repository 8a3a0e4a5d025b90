using System.Numerics;
using GameData;
using GameData.Beatmaps;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Kestrel;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Benchmarks.Gameplay;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using SkyvaultRun = Zephyrdune.Benchmarks.Skyvault.SkyvaultRun;

namespace Zephyrdune.Benchmarks.Kestrel;

/// <summary>
/// A whole Kestrel run of the longest built-in chart, steered by one finger lane by lane (touches queued as the platform
/// would), timed frame by frame: in the real window (run under Xvfb for software GL) and on the headless host. In the
/// window the same number of meshes and HUD texts is then drawn with raw raylib calls, the floor our frame is measured against.
/// </summary>
/// <remarks>Goals: window p99 at most 16.7 ms, headless at most 1 ms a frame, no bytes allocated per warm frame.
/// Run: <c>-- kestrel-window</c> or <c>-- kestrel-headless</c>.</remarks>
public static class KestrelRun
{
    /// <summary>Seconds into the run after which every pool of the course is full.</summary>
    private const int WarmSeconds = 15;

    public static int Run(bool window)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-bench-");
        var song = Longest(data);
        IHost host = window ? new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Kestrel benchmark") : new HeadlessHost(new EngineOptions { DataPath = data });
        using var _ = host as IDisposable;
        if (window)
            Application.TargetFrameRate = 1000;
        var game = Start(host, song);
        if (game.state != KsGame.STATE.TAP_TO_PLAY)
            throw new InvalidOperationException($"The run of {song} did not reach tap to play ({game.state}).");
        var run = RunTimer.Measure(host, window, game.HasEnd, finger => Steer(game, finger), WarmSeconds);
        var meshes = run.Times.Count == 0 ? 0 : (int)(run.Renderers / run.Times.Count);
        Console.WriteLine($"kestrel-{(window ? "window" : "headless")}: {song}, {game.numPoints} rows, state {game.state}, {run.Times.Count} frames after the first second, " +
                          $"{meshes} renderers a frame on average: p50 {run.P(0.5):0.000} ms, p99 {run.P(0.99):0.000} ms, max {run.Max:0.000} ms; " +
                          $"allocated per frame: mean {run.MeanBytes:0} B, median {run.MedianBytes} B, {run.FramesWithoutAllocation} of {run.Bytes.Count} frames without allocation");
        if (window && Environment.GetEnvironmentVariable("ZEPHYRDUNE_BENCH_SHOT") is { Length: > 0 } shot)
            ((WindowHost)host).SaveScreenshot(shot);
        if (run.Floor is { } floor && run.FloorStats is { } floorStats && run.TurnStats is { } turns)
        {
            using (floor)
            {
                var (floorMeshes, particles) = floor.Counts3D;
                Engine.FrameStats.Report($"kestrel-window: {song}, from 20 s in, taking turns with the floor {turns.Frames / 300} times: the floor's frame from 20 s in has {floorMeshes} meshes, {particles} particles, {floor.Count2D} 2D commands",
                    turns, ("the same frame in plain raylib calls", floorStats));
            }
        }
        return game.state == KsGame.STATE.WIN ? 0 : 1;
    }

    /// <summary>The built-in song whose Kestrel chart is the longest, read once on a headless host.</summary>
    private static string Longest(string data) => RunTimer.Longest(data, "Kestrel", SkyvaultRun.BuiltInSongs, (host, name) =>
    {
        var game = Start(host, name);
        return game.state == KsGame.STATE.TAP_TO_PLAY ? game.maxTimer / game.audioSpeed : null;
    });

    private static KsGame Start(IHost host, string song)
    {
        GameplayHub.Current = new SkyvaultRun.BenchHub(song, GameMode.KESTREL);
        new SceneObject("Bundles").AddComponent<ABundleMgr>();
        new SceneObject("Music").AddComponent<MusicHelper>();
        SoundSystemTemplate.Create();
        var characters = new SceneObject("Characters").AddComponent<CharacterController>();
        characters.characterLookup = id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/Pip" };
        characters.weaponLookup = id => new WeaponData { WeaponId = id, PrefabPath = "Models/Weapons/CoralSaber" };
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        UIManager.Create(canvas);
        GeneralHUD.RegisterKestrel();
        var game = KestrelScene.Build();
        host.RunFrame();
        game.BeginGame(false);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((game.state != KsGame.STATE.TAP_TO_PLAY || game.character?.display is null) && !game.HasEnd() && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(0);
        }
        return game;
    }

    // The finger slides so the runner stands in the lane of the next row's block, clear of its obstacles, as a player's would.
    internal static Vector2 Steer(KsGame game, Vector2 finger)
    {
        if (game.state != KsGame.STATE.PLAYING || game.character is not { nextPoint: { } target, display: { } model } || game.mCamera is not { } cam)
            return finger;
        var want = LaneOf(target, model.Position.X);
        var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, KsGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, KsGame.TOUCH_DEPTH)).X;
        var dx = Math.Clamp((want - model.Position.X) / unit, -400f, 400f);
        if (MathF.Abs(dx) <= 0.01f)
            return finger;
        finger += new Vector2(dx, 0);
        Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
        return finger;
    }

    private static float LaneOf(Point row, float x)
    {
        if (row.isLastPoint)
            return 0;
        var blocks = row.positionStatus | row.rainbowStatus;
        foreach (var lane in KestrelLanes.All)
        {
            if ((blocks & lane) != 0)
                return Point.GetPosition(lane);
        }
        var best = x;
        var distance = float.MaxValue;
        foreach (var lane in KestrelLanes.All)
        {
            var lx = Point.GetPosition(lane);
            if ((row.obstacleStatus & lane) == 0 && MathF.Abs(lx - x) < distance)
                (best, distance) = (lx, MathF.Abs(lx - x));
        }
        return best;
    }
}
