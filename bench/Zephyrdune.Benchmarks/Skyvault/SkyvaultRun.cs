using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.Views;
using GameData.Scoring;
using Zephyrdune.Benchmarks.Gameplay;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Benchmarks.Skyvault;

/// <summary>
/// A whole Skyvault run of the longest built-in song, steered by one finger under every tile (touches queued as the
/// platform would), timed frame by frame: in the real window (run under Xvfb for software GL) and on the headless host.
/// </summary>
/// <remarks>Goals: window p99 at most 16.7 ms and no bytes allocated per frame after the first second; headless at most
/// 1 ms a frame. Run: <c>-- skyvault-window</c> (the automatic multisampling), <c>-- skyvault-window msaa</c> or
/// <c>no-msaa</c>, or <c>-- skyvault-headless</c>.</remarks>
public static class SkyvaultRun
{
    public static readonly string[] BuiltInSongs = ["Glasswing", "Saltlight", "Emberline"];

    /// <summary>Seconds into the run after which every pool of the course is full (its frames count as warm).</summary>
    private const int WarmSeconds = 15;

    /// <param name="multisampling">The window's multisampling: the game's automatic setting by default;
    /// <c>-- skyvault-window msaa</c> forces it on and <c>no-msaa</c> off, so the two runs give its cost.</param>
    public static int Run(bool window, Multisampling multisampling = Multisampling.Auto)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-bench-");
        Log.SetSinks(new ConsoleLogSink());
        var song = Longest(data);
        Log.SetSinks();
        IHost host = window ? new WindowHost(new EngineOptions { DataPath = data, Multisampling = multisampling }, 540, 960, "Skyvault benchmark") : new HeadlessHost(new EngineOptions { DataPath = data });
        using var _ = host as IDisposable;
        if (window)
            Application.TargetFrameRate = 1000;
        var game = Start(host, song);
        if (game.state != SkyGame.STATE.TAP_TO_PLAY)
            throw new InvalidOperationException($"The run of {song} did not reach tap to play ({game.state}).");
        var run = RunTimer.Measure(host, window, game.HasEnd, finger => Steer(game, finger), WarmSeconds);
        var msaa = window ? ((WindowHost)host).Multisampled ? " (msaa 4x on)" : " (msaa off)" : "";
        Console.WriteLine($"skyvault-{(window ? "window" : "headless")}{msaa} [{multisampling}]: {song}, {game.numPoints} tiles, state {game.state}, {run.Times.Count} frames after the first second: " +
                          $"p50 {run.P(0.5):0.000} ms, p99 {run.P(0.99):0.000} ms, max {run.Max:0.000} ms; " +
                          $"allocated per frame: mean {run.MeanBytes:0} B, median {run.MedianBytes} B, {run.FramesWithoutAllocation} of {run.Bytes.Count} frames without allocation; " +
                          $"warm (after {WarmSeconds} s): {run.WarmBytesPerFrame:0.0} B/frame over {run.WarmFrames} frames");
        if (window && Environment.GetEnvironmentVariable("ZEPHYRDUNE_BENCH_SHOT") is { Length: > 0 } shot)
            ((WindowHost)host).SaveScreenshot(shot);
        if (run.Floor is { } floor && run.FloorStats is { } floorStats && run.TurnStats is { } turns)
        {
            using (floor)
            {
                var (meshes, particles) = floor.Counts3D;
                Engine.FrameStats.Report($"skyvault-window{msaa}: {song}, from 20 s in, taking turns with the floor {turns.Frames / 300} times: the floor's frame from 20 s in has {meshes} meshes, {particles} particles, {floor.Count2D} 2D commands",
                    turns, ("the same frame in plain raylib calls", floorStats));
            }
        }
        return game.state == SkyGame.STATE.WIN ? 0 : 1;
    }

    /// <summary>The built-in song whose Skyvault course is the longest, read once on a headless host.</summary>
    private static string Longest(string data) => RunTimer.Longest(data, "Skyvault", BuiltInSongs, (host, name) =>
    {
        var game = Start(host, name);
        return game.state == SkyGame.STATE.TAP_TO_PLAY ? game.maxTimer / game.audioSpeed : null;
    });

    private static SkyGame Start(IHost host, string song)
    {
        GameplayHub.Current = new BenchHub(song);
        new SceneObject("Bundles").AddComponent<ABundleMgr>();
        new SceneObject("Music").AddComponent<MusicHelper>();
        SoundSystemTemplate.Create();
        new SceneObject("Characters").AddComponent<CharacterController>().characterLookup =
            id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/Pip" };
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        UIManager.Create(canvas);
        GeneralHUD.Register();
        var game = SkyvaultScene.Build();
        host.RunFrame();
        game.BeginGame(false);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (game.state != SkyGame.STATE.TAP_TO_PLAY && !game.HasEnd() && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(0);
        }
        return game;
    }

    // The finger slides so the character stands over the tile it hops to, as a player's would.
    internal static Vector2 Steer(SkyGame game, Vector2 finger)
    {
        if (game.state != SkyGame.STATE.PLAYING || game.character is not { nextPoint: { } target, display: { } model } || game.mCamera is not { } cam)
            return finger;
        var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
        var dx = Math.Clamp((target.GetX() - model.Position.X) / unit, -90f, 90f);
        if (MathF.Abs(dx) <= 0.01f)
            return finger;
        finger += new Vector2(dx, 0);
        Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
        return finger;
    }

    /// <summary>The hub a benchmark run needs: the song, the mode and the score parameters; nothing is submitted.</summary>
    internal sealed class BenchHub(string song, GameMode mode = GameMode.SKYVAULT) : IGameplayHub
    {
        public GameMode gameMode => mode;
        public GameDifficulty gameDifficulty => GameDifficulty.NORMAL;
        public bool isEndlessRun => false;
        public bool isDebugMode => false;
        public bool EnableFog => true;
        public bool EnablePWU => true;
        public int gem => 0;
        public int coin => 0;
        public int star => 0;
        public int activeCharacterId => 1;
        public int activeWeaponId => 1;
        public BaseGame? currentGame { get; private set; }
        public void SetCurrentGame(BaseGame? game) => currentGame = game;
        public ScoreParameters GetScoreParameters() => new() { PerfectScore = 100, GreatScore = 50, LevelStarPcts = [30, 60, 90] };
        public ItemEntry[]? GetRunCompletedRewards() => null;
        public CharacterData? GetActiveCharacterData() => null;
        public WeaponData? GetActiveWeaponData() => null;
        public void FixActiveCharacter(bool checkLocked) { }
        public void FixActiveWeapon(bool checkLocked) { }
        public GameBuff? CreateGameBuff(int buffId) => null;
        public LevelData? GetSelectedLevelData() => null;
        public string GetSelectedSongName() => song;
        public string GetBeatmapName() => mode.ToString().ToLowerInvariant() + "_normal.txt";
        public string GetActiveSongName() => mode + "_" + song;
        public string GetActiveSongId() => GetActiveSongName();
        public string GetSongId(string songName, int id, int seasonIndex) => songName;
        public int GetBestStar(string songId) => 0;
        public int GetPlayCount() => 0;
        public void IncreasePlayCount() { }
        public int GetMaxTrophyRoadStep(int star) => 0;
        public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed) => Task.CompletedTask;
        public void UnlockNextSelectedSong(Action<bool>? callback) => callback?.Invoke(false);
        public bool IsInTournamentPlay(out int id, out int seasonIndex)
        {
            id = seasonIndex = 0;
            return false;
        }
        public void ClearTournamentCacheData() { }
        public TournamentSeasonData? GetTournamentSeasonData(int tournamentSeasonId) => null;
        public bool IsTournamentSeasonActive(TournamentSeasonData season) => false;
        public void ShowErrorPopup(string content) { }
        public void ShowBanner() { }
        public void CheckShowRequest() { }
    }
}
