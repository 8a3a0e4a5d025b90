using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// Records to compact JSON and back. Writing uses the JSON library's defaults (declared names, nulls written);
/// reading matches keys exactly and case-sensitively, keeps the record's default for a missing key, ignores
/// unknown keys, and never lets the text name a type to construct.
/// </summary>
public static class JsonUtil
{
    private static readonly JsonSerializerSettings WriteSettings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
    };

    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        DateParseHandling = DateParseHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    private static readonly JsonSerializer Reader = JsonSerializer.Create(ReadSettings);

    /// <summary>The compact JSON text of a value.</summary>
    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, WriteSettings);

    /// <summary>Reads a value of type T; malformed text fails with a <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>Reads a value of the given type; malformed text fails with a <see cref="JsonException"/>.</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var text = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(text);
        if (text.Read())
            throw new JsonReaderException("Unexpected text after the JSON value.");
        DropInexactKeys(token, type);
        return token.ToObject(type, Reader);
    }

    // The library falls back to a case-insensitive match when no key matches exactly; stored keys are
    // case-sensitive, so a key that differs only by case must be left out instead.
    private static void DropInexactKeys(JToken token, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (Reader.ContractResolver.ResolveContract(type))
        {
            case JsonObjectContract obj when token is JObject o:
                foreach (var p in o.Properties().ToList())
                {
                    var member = obj.Properties.FirstOrDefault(m => !m.Ignored && string.Equals(m.PropertyName, p.Name, StringComparison.Ordinal));
                    if (member is null)
                        p.Remove();
                    else if (member.PropertyType is not null)
                        DropInexactKeys(p.Value, member.PropertyType);
                }
                break;
            case JsonArrayContract arr when token is JArray a && arr.CollectionItemType is not null:
                foreach (var item in a)
                    DropInexactKeys(item, arr.CollectionItemType);
                break;
            case JsonDictionaryContract dict when token is JObject d && dict.DictionaryValueType is not null:
                foreach (var p in d.Properties())
                    DropInexactKeys(p.Value, dict.DictionaryValueType);
                break;
        }
    }
}
