using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.Support;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>
/// The steps of a newcomer's first song, played with one finger on either host: the guest sign-in, a tap on a Skyvault
/// song row, the run steered under each tile of the song's beatmap, the result and the way home (the harness's
/// <see cref="Player"/> on this song).
/// </summary>
internal sealed class NewcomerRoad(IHost host, TouchDriver touch, Func<Func<bool>, bool> until)
{
    /// <summary>A built-in Skyvault song.</summary>
    public const string Song = Player.SkyvaultSong;

    public static string Row => Player.RowOf(Song);

    private readonly Player _player = new(host, touch, until);

    /// <summary>From the login screen's guest button to the song list with its Skyvault rows.</summary>
    public void SignInAsGuest()
    {
        _player.SignInAsGuest();
        _player.ChooseMode(GameMode.SKYVAULT);
    }

    /// <summary>Taps the song's row and waits for the run's tap to play.</summary>
    public SkyGame TapSong()
    {
        var game = _player.StartSkyvault(Song);
        Assert.Equal(GameMode.SKYVAULT, Zephyrdune.Game.App.GameApplication.Instance!.gameMode);
        return game;
    }

    /// <summary>
    /// The finger goes down on the tap hint (which starts the run), then slides each frame so the character is over the
    /// beatmap's next tile when it lands; <paramref name="frame"/> sees every frame of the run.
    /// </summary>
    public void Steer(SkyGame game, Action<SkyGame>? frame = null) => _player.PlayToWin(game, frame);

    /// <summary>Waits for the result screen to count its score up and offer the way home.</summary>
    public ResultView WaitForResult() => _player.WaitForResult();

    /// <summary>The result's home button, then the song list with the song's row back.</summary>
    public SongItem GoHome() => _player.GoHome(Song);
}
