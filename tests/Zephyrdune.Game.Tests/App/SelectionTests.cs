/*
 * Checks how the hub turns a list position, the current mode and tournament data into song ids,
 * names and leaderboard names. The constructor loads a two-level database before each test, and
 * the tests then set the mode or tournament on the shared Hub and read the results back.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Tests.App;

public sealed class SelectionTests : HubTest
{
    /// <summary>
    /// Level 1 leaves DisplayPriority at 0, so the Skyvault list is [1, 2]; the Kestrel list holds
    /// level 2 alone.
    /// </summary>
    public SelectionTests() => LoadDatabase(rows => rows.Append([
        new LevelData { LevelId = 1, Name = "Glasswing", SkyvaultLevels = [GameDifficulty.NORMAL] },
        new LevelData { LevelId = 2, DisplayPriority = 1, Name = "Saltlight", SkyvaultLevels = [GameDifficulty.EASY], KestrelLevels = [GameDifficulty.HARD] },
    ]));

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, -1)]
    public void Positions_outside_the_list_give_no_song(int index, int id) => Assert.Equal(id, Hub.GetSkyvaultSongId(index));

    [Fact]
    public void Without_a_mode_there_is_no_song_but_a_leaderboard_name_all_the_same()
    {
        Assert.Null(Hub.GetSelectedLevelData());
        Assert.Equal("", Hub.GetSelectedSongName());
        Assert.Equal("NONE_", Hub.GetLeaderboardName());
        // An enum value without a name formats as its number, hence "7_" before the song.
        Assert.Equal("7_x", GameApplication.GetLeaderboardName((GameMode)7, "x"));
    }

    [Fact]
    public void Song_ids_name_the_mode_and_song_in_normal_play_and_the_tournament_slot_in_a_tournament()
    {
        Hub.gameMode = GameMode.KESTREL;
        Hub.ChooseSongID(0);
        Assert.Equal("KESTREL_Saltlight", Hub.GetActiveSongId());
        Assert.Equal(Hub.GetActiveSongName(), Hub.GetActiveSongId());
        Assert.Equal("SKYVAULT_Glasswing", GameApplication.GetSongId("SKYVAULT_Glasswing", 0, 5));

        // Id 12, season 3 and song 2 become "12|3|2"; the play category drops the last part.
        Hub.SetTournamentCacheData(new GameTournamentCacheData { id = 12, seasonIndex = 3, songIndex = 2 });
        Assert.Equal(("2", "TOURNAMENT_12|3|2"), (Hub.GetActiveSongName(), Hub.GetActiveSongId()));
        Assert.Equal("TOURNAMENT_12|3", Hub.GetPlayCategory());
        Hub.ClearTournamentCacheData();
        Assert.Equal("PRACTICE", Hub.GetPlayCategory());
    }

    [Fact]
    public void Without_a_signed_in_user_a_result_is_neither_kept_nor_sent()
    {
        // The task must already be complete on return, so nothing was started for the missing
        // user.
        Assert.True(Hub.SubmitSongResult(100, 3, "SKYVAULT_Glasswing", 0, 0, true).IsCompletedSuccessfully);
        Assert.Equal(0, Hub.GetBestScore("SKYVAULT_Glasswing"));
    }
}
