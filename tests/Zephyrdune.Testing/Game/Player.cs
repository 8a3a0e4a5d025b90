using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>A player's steps through the booted game with one finger, the same on the headless host and in a window: the
/// guest sign-in, the song list, a run of a mode and song started from its row, played to its result, and the way home.
/// Every step waits for the state it leads to through the host's wait (frames on the game clock in a window).</summary>
public sealed class Player(IHost host, TouchDriver touch, Func<Func<bool>, bool> until)
{
    /// <summary>A player in a window: taps and waits run the window's frames on the game clock.</summary>
    public Player(WindowHost window)
        : this(window, new TouchDriver(window, c => WindowShots.Frames(window, c)), c => WindowShots.Frames(window, c))
    {
    }

    /// <summary>The built-in songs a run is started with when a test names none.</summary>
    public const string SkyvaultSong = "Glasswing";
    public const string KestrelSong = "Emberline";

    public IHost Host => host;

    /// <summary>Told of song time a window run skips (see <see cref="SteeredWindowRun.ClockSkipped"/>).</summary>
    public Action<TimeSpan>? ClockSkipped { get; set; }

    public TouchDriver Touch => touch;

    /// <summary>The element name of a song's row on the song list.</summary>
    public static string RowOf(string song) => "Song_" + song;

    private static UIManager Views => UIManager.Instance!;

    private static GameApplication Hub => GameApplication.Instance!;

    /// <summary>Waits for the login screen's guest button.</summary>
    public void WaitForLogin() =>
        Assert.True(until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer the guest button.");

    /// <summary>From the login screen's guest button to the song list, its rows shown and play not locked.</summary>
    public void SignInAsGuest()
    {
        WaitForLogin();
        touch.Tap("GuestButton");
        WaitForSongList();
    }

    /// <summary>Waits until the song list is the view on top, the account and the boot's data are loaded, and a row can be tapped.</summary>
    public void WaitForSongList() =>
        Assert.True(until(() => Views?.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && GameApplication.Instance is { } hub && hub.IsUserReady()
            && (Boot.Instance?.IsBootLoaded ?? false) && Views.IsReady() && !hub.IsLockingPlay()
            && TouchDriver.IsShown(RowOf(hub.gameMode == GameMode.KESTREL ? KestrelSong : SkyvaultSong))),
            $"The song list did not show: {string.Join(" | ", Lines())}");

    /// <summary>Switches the song list to the mode (a tap on its button when another is shown) and waits for its rows.</summary>
    public void ChooseMode(GameMode mode)
    {
        if (Hub.gameMode != mode)
            touch.Tap(mode == GameMode.KESTREL ? "KestrelModeButton" : "SkyvaultModeButton");
        Assert.True(until(() => Hub.gameMode == mode && TouchDriver.IsShown(RowOf(mode == GameMode.KESTREL ? KestrelSong : SkyvaultSong))
            && Views.IsReady() && !Hub.IsLockingPlay()), $"The song list did not switch to {mode}.");
    }

    /// <summary>Taps a Skyvault song's row (switching the list to Skyvault first) and waits for the run's tap to play.</summary>
    public SkyGame StartSkyvault(string song = SkyvaultSong)
    {
        ChooseMode(GameMode.SKYVAULT);
        Assert.True(until(() => TouchDriver.IsShown(RowOf(song))), $"The Skyvault song {song} is not on the list.");
        touch.Tap(RowOf(song));
        SkyGame? game = null;
        Assert.True(until(() => !CloseInterstitial() && (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay")),
            $"The run did not reach its tap to play: {game?.state}.");
        Assert.Equal(song, Hub.GetSelectedSongName());
        return game!;
    }

    /// <summary>Taps a Kestrel song's row (switching the list to Kestrel first) and waits for the runner's dance before the touch.</summary>
    public KsGame StartKestrel(string song = KestrelSong)
    {
        ChooseMode(GameMode.KESTREL);
        Assert.True(until(() => TouchDriver.IsShown(RowOf(song))), $"The Kestrel song {song} is not on the list.");
        touch.Tap(RowOf(song));
        KsGame? game = null;
        Assert.True(until(() => !CloseInterstitial() && (game = EngineLoop.FindObjectOfType<KsGame>()) is { state: KsGame.STATE.TAP_TO_PLAY }),
            $"The run did not reach its touch to start: {game?.state}.");
        Assert.Equal(song, Hub.GetSelectedSongName());
        return game!;
    }

    /// <summary>Plays a Skyvault run to its win. Headless, the finger goes down on the tap hint and slides each frame so the
    /// character is over its next tile when it lands, for the whole song; <paramref name="frame"/> sees every frame. In a
    /// window, a few hops at the song's pace, then the clock near the end (see <see cref="SteeredWindowRun"/>).</summary>
    public void PlayToWin(SkyGame game, Action<SkyGame>? frame = null)
    {
        if (host is WindowHost window)
        {
            var steered = new SteeredWindowRun(window, game) { ClockSkipped = ClockSkipped };
            Assert.True(steered.Hop(2), $"No hops: {game.state}, combo {game.comboCount}.");
            Assert.True(steered.ToResult(), $"No result: {game.state} {game.currentPoint}/{game.numPoints}.");
            return;
        }
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        host.RunFrame();
        Assert.Equal(SkyGame.STATE.PLAYING, game.state);
        // Bounded by ten minutes of song at the headless host's step: a hang guard, not a deadline.
        for (var i = 0; i < 60 * 60 * 10 && !game.HasEnd(); i++)
        {
            FingerSteering.SteerUnderNextTile(game, ref finger, 90f);
            host.RunFrame();
            frame?.Invoke(game);
        }
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
        host.RunFrame();
        Assert.True(game.HasWon(), $"The run was not won: {game.state} at tile {game.currentPoint} of {game.numPoints}.");
    }

    /// <summary>Waits for the result screen to count its score up and offer the way home.</summary>
    public ResultView WaitForResult()
    {
        Assert.True(until(() => ResultView.Instance is { } r && TouchDriver.IsShown("HomeButton") && r.step == ResultView.Step.NEXT && Views.IsReady()),
            $"The result screen did not finish: {ResultView.Instance?.step}.");
        return ResultView.Instance!;
    }

    /// <summary>A Skyvault song from its row to the finished result screen.</summary>
    public ResultView PlayToResult(string song = SkyvaultSong)
    {
        PlayToWin(StartSkyvault(song));
        return WaitForResult();
    }

    /// <summary>The result's home button, then the song list with the song's row back.</summary>
    public SongItem GoHome(string song = SkyvaultSong)
    {
        Assert.True(touch.TapWhenShown("HomeButton"), "The result screen offered no home button.");
        Assert.True(until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && ResultView.Instance is null && TouchDriver.IsShown(RowOf(song)) && Views.IsReady()),
            "The home button did not bring the song list back.");
        return TouchDriver.Find(RowOf(song))!.GetComponent<SongItem>()!;
    }

    // An interstitial may come between the row's tap and the run: once its countdown ends, the player closes it, as a
    // newcomer would. True when it tapped.
    private bool CloseInterstitial()
    {
        if (!TouchDriver.IsTappable("AdCloseButton"))
            return false;
        touch.Tap("AdCloseButton");
        return true;
    }

    private static IEnumerable<string> Lines() =>
        [$"view {UIManager.Instance?.GetActiveView(UILayer.FOREGROUND)?.GetType().Name}", $"user ready {GameApplication.Instance?.IsUserReady()}",
         $"boot loaded {Boot.Instance?.IsBootLoaded}", $"views ready {UIManager.Instance?.IsReady()}"];
}
