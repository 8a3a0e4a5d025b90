namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Payload of "SHOW_TOURNAMENT": the tournament season id and the tournament's index in the season.</summary>
public sealed class ShowTournamentEventData
{
    public int id;
    public int seasonIndex;
}
