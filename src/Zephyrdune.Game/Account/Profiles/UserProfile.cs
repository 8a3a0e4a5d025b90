using Newtonsoft.Json;

namespace Zephyrdune.Game.Account.Profiles;

/// <summary>A player's display name and photo URL; the user id is the record's key, never in its JSON.</summary>
public class UserProfile
{
    [JsonIgnore]
    public string userId = "";

    [JsonProperty("n")]
    public string? userName;

    [JsonProperty("p")]
    public string? photoUrl;

    public void Copy(UserProfile other)
    {
        userId = other.userId;
        userName = other.userName;
        photoUrl = other.photoUrl;
    }

    public static string Serialize(UserProfile profile) => JsonConvert.SerializeObject(profile);

    public static UserProfile? Deserialize(string json) => JsonConvert.DeserializeObject<UserProfile>(json);
}
