/*
 * Turns one JSON object into a GenericParameter when ContentReader's serializer meets that type.
 * ReadJson loads the whole object first, so key order does not matter, then checks the member
 * names, the name, the data type and the value members before it builds anything. ValueKeys ties
 * each supported data type to its value member and drives these checks. A broken rule throws
 * JsonSerializationException, which ContentReader turns into an error on the record.
 */
using GameData;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// Reads a buff parameter from the authors' JSON in any key order: the data type is applied before the value,
/// and exactly the value of that type must be given.
/// </summary>
public sealed class ContentGenericParameterConverter : JsonConverter<GenericParameter>
{
    /// <summary>
    /// A new data type needs an entry here and a case in the switch of ReadJson; without the entry
    /// it is refused as unknown.
    /// </summary>
    private static readonly Dictionary<GenericDataType, string> ValueKeys = new()
    {
        [GenericDataType.INT] = "IntValue",
        [GenericDataType.FLOAT] = "FloatValue",
        [GenericDataType.STRING] = "StringValue",
    };

    public override bool CanWrite => false;

    public override GenericParameter? ReadJson(JsonReader reader, Type objectType, GenericParameter? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        var json = JObject.Load(reader);
        foreach (var property in json.Properties())
        {
            if (property.Name is not ("Name" or "DataType") && !ValueKeys.ContainsValue(property.Name))
            {
                throw new JsonSerializationException($"A parameter has no member \"{property.Name}\".");
            }
        }

        var name = json.Value<string>("Name") ?? throw new JsonSerializationException("A parameter has no \"Name\".");
        var dataType = (json["DataType"] ?? throw new JsonSerializationException($"Parameter \"{name}\" has no \"DataType\"."))
            .ToObject<GenericDataType>(serializer);
        if (!ValueKeys.TryGetValue(dataType, out var valueKey))
        {
            throw new JsonSerializationException($"Parameter \"{name}\" has the unknown data type {dataType}.");
        }

        // An explicit JSON null still counts as given, because the indexer returns a token for it:
        // an INT parameter with "FloatValue": null is refused.
        foreach (var other in ValueKeys.Values.Where(k => k != valueKey && json[k] is not null))
        {
            throw new JsonSerializationException($"Parameter \"{name}\" is {dataType} but gives \"{other}\".");
        }

        var value = json[valueKey] ?? throw new JsonSerializationException($"Parameter \"{name}\" is {dataType} but has no \"{valueKey}\".");
        var parameter = new GenericParameter { Name = name, DataType = dataType };
        switch (dataType)
        {
            case GenericDataType.INT:
                parameter.IntValue = value.ToObject<int>(serializer);
                break;
            case GenericDataType.FLOAT:
                parameter.FloatValue = value.ToObject<float>(serializer);
                break;
            // Only STRING gets here, since types without an entry in ValueKeys were refused above.
            default:
                parameter.StringValue = value.ToObject<string>(serializer);
                break;
        }

        return parameter;
    }

    public override void WriteJson(JsonWriter writer, GenericParameter? value, JsonSerializer serializer) =>
        throw new NotSupportedException();
}
