namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Payload of "JOIN_TOURNAMENT": the tournament season id and the tournament's index in the season.</summary>
public sealed class JoinTournamentEventData
{
    public int id;
    public int seasonIndex;
}
