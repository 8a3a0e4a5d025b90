using Newtonsoft.Json;

namespace Zephyrdune.Game.Account;

/// <summary>A score record of the generic leaderboard; the user id is the record's key, never in its JSON.</summary>
public class LeaderboardUserScore : IComparable
{
    [JsonProperty("s", Order = 1)]
    public int score;

    [JsonProperty("n", Order = 2)]
    public string? userName;

    [JsonProperty("p", Order = 3)]
    public string? photoUrl;

    [JsonProperty("t", Order = 4)]
    public long timestamp;

    [JsonProperty("c", Order = 5)]
    public string? country;

    [JsonIgnore]
    public string userId = "";

    public void Copy(LeaderboardUserScore other)
    {
        score = other.score;
        userName = other.userName;
        photoUrl = other.photoUrl;
        timestamp = other.timestamp;
        country = other.country;
        userId = other.userId;
    }

    /// <summary>{"s", "n", "p", "t", "c"} in that order.</summary>
    public static string Serialize(LeaderboardUserScore data) => JsonConvert.SerializeObject(data);

    public static LeaderboardUserScore? Deserialize(string json) => JsonConvert.DeserializeObject<LeaderboardUserScore>(json);

    /// <summary>Higher score first, then the earlier timestamp, then the user names in text order; anything else sorts after.</summary>
    public int CompareTo(object? obj)
    {
        if (obj is not LeaderboardUserScore other)
            return -1;
        if (score != other.score)
            return other.score.CompareTo(score);
        if (timestamp != other.timestamp)
            return timestamp.CompareTo(other.timestamp);
        return string.CompareOrdinal(userName, other.userName);
    }
}
