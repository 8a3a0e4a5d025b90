namespace Zephyrdune.Game.Account;

// The score reads: the client never writes these records; joins and results go through server functions.
public partial class TournamentUserScoreDatabase
{
    /// <summary>The record of a score JSON with its key as user id; none for empty JSON.</summary>
    public static TournamentUserScoreData? CreateTournamentUserScoreData(string uid, string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        var data = TournamentUserScoreData.Deserialize(json);
        if (data is not null)
            data.userId = uid;
        return data;
    }

    /// <summary>The signed-in player's own score record in the tournament; none when they have none. Fails with "Can't get user id" when nobody is signed in.</summary>
    public async Task<TournamentUserScoreData?> GetScore(int id, int seasonIndex)
    {
        var uid = UserId;
        if (uid.Length == 0)
            throw new IOException("Can't get user id");
        var snapshot = await RequireDatabase().GetReference(GetPath(id, seasonIndex) + "/" + uid).GetValueAsync();
        if (snapshot is null)
            throw new IOException("Empty snapshot");
        return CreateTournamentUserScoreData(uid, snapshot.GetRawJsonValue());
    }

    /// <summary>The best total records of the tournament, best first; equal scores in descending key order. Needs no sign-in.</summary>
    public async Task<List<TournamentUserScoreData>> GetTopScores(int id, int seasonIndex, int total)
    {
        var snapshot = await RequireDatabase().GetReference(GetPath(id, seasonIndex)).OrderByChild("s").LimitToLast(total).GetValueAsync();
        if (snapshot is null)
            throw new IOException("Empty snapshot");
        var scores = new List<TournamentUserScoreData>();
        foreach (var child in snapshot.Children)
        {
            if (CreateTournamentUserScoreData(child.Key ?? "", child.GetRawJsonValue()) is { } score)
                scores.Add(score);
        }
        scores.Reverse();
        return scores;
    }

    private Platform.Cloud.CloudDatabase RequireDatabase() =>
        Database ?? throw new InvalidOperationException("The account service has no database client.");
}
