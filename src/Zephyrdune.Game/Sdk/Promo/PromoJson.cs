using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>How the promotion feeds are read: strict types (a feed whose fields are of the wrong kind fails as a whole), absent
/// or null texts read as empty.</summary>
internal static class PromoJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        MaxDepth = 16,
    };

    /// <summary>Replaces every null string field of the record by "" (a feed may send null for a text).</summary>
    public static T Normalise<T>(T record) where T : class
    {
        foreach (var field in typeof(T).GetFields())
        {
            if (field.FieldType == typeof(string) && field.GetValue(record) is null)
                field.SetValue(record, "");
        }
        return record;
    }

    /// <summary>The array under <paramref name="key"/> of a JSON object; throws when the text is no such object.</summary>
    public static JArray ArrayUnder(string json, string key) =>
        (JToken.Parse(json) as JObject)?[key] as JArray ?? throw new JsonException("The feed has no \"" + key + "\" array.");
}
