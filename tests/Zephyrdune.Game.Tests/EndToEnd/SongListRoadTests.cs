/*
 * Plays one song as a guest and follows its score through the result screen, the server record,
 * the song row and the hub. NewcomerRoad does the steps in order, while the test reads values
 * between them: the user id before the run builds the server path, and the score parsed from the
 * result is what the later checks compare against.
 */
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player (tutorials aside) plays a Skyvault song from the song list to its result and back home.</summary>
public sealed class SongListRoadTests : GameTest
{
    public override void Dispose()
    {
        // The boot's templates must not outlive the test: later tests look for screens by their registration.
        Engine.Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_player_plays_a_Skyvault_song_from_the_song_list_to_its_result_and_home_shows_the_new_best()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("SplashScreen")), "The splash did not show.");
        road.SignInAsGuest();
        var uid = AccountManager.Instance!.GetUserId(true);
        var row = TouchDriver.Find(NewcomerRoad.Row)!.GetComponent<SongItem>()!;
        Assert.Equal("0", row.bestScore!.Text);

        var game = road.TapSong();
        var tiles = game.numPoints;
        var perfects = 0;
        var combo = 0;
        road.Steer(game, g =>
        {
            // A rise counts once whatever its size, and a drop only lowers the baseline: combos 0,
            // 1, 2, 0, 1 over successive calls give three.
            if (g.comboCount > combo)
                perfects++;
            combo = g.comboCount;
        });
        Assert.Equal(tiles + 1, perfects);

        var result = road.WaitForResult();
        // Thousands separators are accepted here, so "1,234" parses to 1234; the home row is later
        // compared with the plain digits.
        var score = int.Parse(result.Score[0].Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0);
        Assert.True(result.isBestScore);
        var record = "users-data/" + uid + "/song-results/SKYVAULT_" + NewcomerRoad.Song + "/score";
        // A record not yet written reads as null, which never equals the score, so the wait goes
        // on.
        Assert.True(Until(() => Server!.Database.Get(DbPath.Parse(record))?.ToObject<int>() == score), "The result did not reach the server.");

        row = road.GoHome();
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), row.bestScore!.Text);
        Assert.Equal(score, Hub.GetBestScore("SKYVAULT_" + NewcomerRoad.Song));
        // The row's stars show what the run earned.
        var stars = Hub.GetBestStar("SKYVAULT_" + NewcomerRoad.Song);
        Assert.InRange(stars, 1, Hub.GetNumStarPoints());
        // Only completely filled stars count; one at 0.5 is left out.
        Assert.Equal(stars, row.starObjects.Count(s => s.GetComponent<GameStarDisplay>()!.GetFill() >= 1f));
    }
}
