using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Account;

/// <summary>One friend record: the friend's game user id (the record's key, never in its JSON) and the providers through which the friendship is known.</summary>
public class UserFriendData
{
    [JsonIgnore]
    public string userId = "";

    /// <summary>Bit set of the social networks; the social-network sync uses 4.</summary>
    [JsonProperty("s")]
    public int providerMask;

    /// <summary>{"s": mask} and nothing else.</summary>
    public static string Serialize(UserFriendData data) => new JObject { ["s"] = data.providerMask }.ToString(Formatting.None);

    /// <summary>The record read from its JSON object; other members are ignored and a missing "s" gives 0. Anything but an object fails.</summary>
    public static UserFriendData Deserialize(string json) =>
        JsonConvert.DeserializeObject<UserFriendData>(json) ?? throw new JsonSerializationException("A friend record is an object.");
}
