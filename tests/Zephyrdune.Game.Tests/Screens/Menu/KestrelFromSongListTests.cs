/*
 * Boots the whole game, signs in as a guest, switches to the Kestrel mode and taps a song, then
 * waits until the run stands at its tap-to-play state. The tap waits for the play lock to clear.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>A Kestrel song chosen on the song list starts its run in the Kestrel mode.</summary>
public sealed class KestrelFromSongListTests : GameTest
{
    [Fact]
    public void A_kestrel_song_tapped_on_the_list_starts_a_kestrel_run()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Touch.Tap("KestrelModeButton");
        Assert.True(Until(() => Hub.gameMode == GameMode.KESTREL && TouchDriver.IsShown("Song_Glasswing") && Views.IsReady() && !Hub.IsLockingPlay()));
        Touch.Tap("Song_Glasswing");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<KsGame>() is { state: KsGame.STATE.TAP_TO_PLAY }),
            $"no Kestrel run: {EngineLoop.FindObjectOfType<KsGame>()?.state} " + string.Join(" | ", Errors.TakeLast(5)));
        var game = EngineLoop.FindObjectOfType<KsGame>()!;
        // The hub must hold the very object found in the scene, and the missing-scene error must
        // not have been logged.
        Assert.Same(game, Hub.currentGame);
        Assert.True(game.numPoints > 10);
        Assert.DoesNotContain(Errors, e => e.Contains("BundleScene_KS", StringComparison.Ordinal));
    }
}
