using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>
/// The steps of a newcomer's first song, played with one finger on either host: the guest sign-in, a tap on a Skyvault
/// song row, the run steered under each tile of the song's beatmap, the result and the way home.
/// </summary>
internal sealed class NewcomerRoad(IHost host, TouchDriver touch, Func<Func<bool>, bool> until)
{
    /// <summary>A built-in Skyvault song.</summary>
    public const string Song = "Glasswing";

    public static string Row => "Song_" + Song;

    private static UIManager Views => UIManager.Instance!;

    /// <summary>From the login screen's guest button to the song list with its Skyvault rows.</summary>
    public void SignInAsGuest()
    {
        Assert.True(until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer the guest button.");
        touch.Tap("GuestButton");
        Assert.True(until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && GameApplication.Instance!.IsUserReady()
            && (Boot.Instance?.IsBootLoaded ?? false) && Views.IsReady()), "After the sign-in the song list did not show.");
        if (GameApplication.Instance!.gameMode != GameMode.SKYVAULT)
        {
            touch.Tap("SkyvaultModeButton");
        }
        Assert.True(until(() => TouchDriver.IsShown(Row) && Views.IsReady() && !GameApplication.Instance!.IsLockingPlay()), "The Skyvault song is not on the list.");
    }

    /// <summary>Taps the song's row and waits for the run's tap to play.</summary>
    public SkyGame TapSong()
    {
        touch.Tap(Row);
        SkyGame? game = null;
        Assert.True(until(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY } && TouchDriver.IsShown("TapToPlay")),
            $"The run did not reach its tap to play: {game?.state}.");
        Assert.Equal(GameMode.SKYVAULT, GameApplication.Instance!.gameMode);
        Assert.Equal(Song, GameApplication.Instance.GetSelectedSongName());
        return game!;
    }

    /// <summary>
    /// The finger goes down on the tap hint (which starts the run), then slides each frame so the character is over the
    /// beatmap's next tile when it lands; <paramref name="frame"/> sees every frame of the run.
    /// </summary>
    public void Steer(SkyGame game, Action<SkyGame>? frame = null)
    {
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        host.RunFrame();
        Assert.Equal(SkyGame.STATE.PLAYING, game.state);
        var cam = game.mCamera!;
        for (var i = 0; i < 60 * 60 * 10 && !game.HasEnd(); i++)
        {
            if (game.state == SkyGame.STATE.PLAYING && game.character is { nextPoint: { } tile, display: { } model })
            {
                var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X
                    - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
                var dx = Math.Clamp((tile.GetX() - model.Position.X) / unit, -90f, 90f);
                if (MathF.Abs(dx) > 0.01f)
                {
                    finger += new Vector2(dx, 0);
                    Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
                }
            }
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

    /// <summary>The result's home button, then the song list with the song's row back.</summary>
    public SongItem GoHome()
    {
        Assert.True(touch.TapWhenShown("HomeButton"));
        Assert.True(until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && ResultView.Instance is null && TouchDriver.IsShown(Row) && Views.IsReady()),
            "The home button did not bring the song list back.");
        return TouchDriver.Find(Row)!.GetComponent<SongItem>()!;
    }
}
