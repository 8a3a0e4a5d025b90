namespace GameData;

/// <summary>What tournament records ask of their host: tournaments by id and the current server time.</summary>
public interface ITournamentHub
{
    /// <summary>The tournament of that id; fails with the table's key-not-found error when there is none.</summary>
    TournamentData GetTournamentData(int tournamentId);

    /// <summary>The current server time in whole Unix seconds.</summary>
    long ServerTimestamp { get; }
}
