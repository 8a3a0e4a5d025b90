namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Payload of "PLAY_TOURNAMENT_SONG": the tournament season id and the tournament's index in the season.</summary>
public sealed class PlayTournamentSongEventData
{
    public int id;
    public int seasonIndex;
    public int songIndex;
}
