/*
 * Builds an ItemEntry array whose elements may be of derived types, which ordinary deserialization
 * to ItemEntry would lose. ReadJson loads the whole value as a token tree, inspects the properties
 * of each element to choose its class, then deserializes that element in full.
 */
using GameData;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>Reads a server reward array, giving each element its entry type (loot box, duplicate or plain).</summary>
public sealed class RewardItemArrayConverter : JsonConverter<ItemEntry[]>
{
    /// <summary>Never used for writing; such arrays are written the ordinary way.</summary>
    public override bool CanWrite => false;

    public override ItemEntry[]? ReadJson(JsonReader reader, Type objectType, ItemEntry[]? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        // Load consumes the complete value, so the reader stays in step even when a non-array
        // yields null.
        if (JToken.Load(reader) is not JArray array)
        {
            return null;
        }

        var result = new ItemEntry[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject element)
            {
                throw new JsonSerializationException($"Reward item {i} is not an object.");
            }

            var typeToken = element.Property("ItemType", StringComparison.Ordinal)?.Value
                ?? throw new JsonSerializationException($"Reward item {i} has no \"ItemType\".");
            var type = typeToken.ToObject<ItemEntryType>(serializer);
            // The loot box test comes first and wins even if CompensationItems is present. For
            // other types the mere presence of that property selects the duplicate class, even
            // when its value is null.
            var entryType = type == ItemEntryType.LOOT_BOX ? typeof(LootBoxItemEntry)
                : element.Property("CompensationItems", StringComparison.Ordinal) is not null ? typeof(DuplicatedItemEntry)
                : typeof(ItemEntry);
            // Passing the serializer on keeps its settings and converters in force for nested
            // members.
            result[i] = (ItemEntry)element.ToObject(entryType, serializer)!;
        }

        return result;
    }

    public override void WriteJson(JsonWriter writer, ItemEntry[]? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Not implemented yet");
}
