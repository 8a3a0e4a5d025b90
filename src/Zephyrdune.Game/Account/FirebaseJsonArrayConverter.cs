using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Account;

/// <summary>Reads a database array that may have gaps: the database delivers such an array as an object keyed by index.</summary>
/// <remarks>Attach it to a field of type T[]; it converts no type of its own accord and cannot write.</remarks>
public sealed class FirebaseJsonArrayConverter<T> : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => false;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var token = JToken.Load(reader);
        switch (token)
        {
            case JArray array:
                return array.Select(element => ToElement(element, serializer)).ToArray();
            case JObject obj:
                var entries = new List<(int Index, T Value)>();
                var seen = new HashSet<int>();
                foreach (var property in obj.Properties())
                {
                    if (!int.TryParse(property.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                        continue;
                    if (!seen.Add(index))
                        throw new JsonSerializationException($"The index {index} appears twice in the array.");
                    entries.Add((index, ToElement(property.Value, serializer)));
                }
                var result = new List<T>();
                int previous = -1;
                foreach (var (index, value) in entries)
                {
                    for (long gap = (long)index - previous - 1; gap > 0; gap--)
                        result.Add(default!);
                    result.Add(value);
                    previous = index;
                }
                return result.ToArray();
            default:
                // A null, a number, a text or a boolean gives no array.
                return null;
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Not implemented yet");

    private static T ToElement(JToken token, JsonSerializer serializer) =>
        token.Type == JTokenType.Null ? default! : token.ToObject<T>(serializer)!;
}
