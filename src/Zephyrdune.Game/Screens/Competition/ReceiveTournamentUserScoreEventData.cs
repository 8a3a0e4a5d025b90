using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Payload of the queue's result event; the ids are the request's, never the result's.</summary>
public sealed class ReceiveTournamentUserScoreEventData
{
    public TournamentUserScoreData? score;
    public int id;
    public int seasonIndex;
}
