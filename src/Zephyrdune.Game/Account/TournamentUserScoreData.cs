using Newtonsoft.Json;

namespace Zephyrdune.Game.Account;

/// <summary>One player's score record in a tournament; the user id is the record's key, never part of its JSON.</summary>
public class TournamentUserScoreData
{
    [JsonProperty("s")]
    public int score;

    /// <summary>The score per song of the tournament, by the song's position; songs without a score hold empty entries.</summary>
    [JsonProperty("s_detailed")]
    [JsonConverter(typeof(FirebaseJsonArrayConverter<int?>))]
    public int?[]? detailedScores;

    [JsonProperty("n")]
    public string? userName;

    [JsonProperty("p")]
    public string? photoUrl;

    [JsonIgnore]
    public string userId = "";

    /// <summary>The record read from its JSON text; other members are ignored.</summary>
    public static TournamentUserScoreData? Deserialize(string json) => JsonConvert.DeserializeObject<TournamentUserScoreData>(json);
}
