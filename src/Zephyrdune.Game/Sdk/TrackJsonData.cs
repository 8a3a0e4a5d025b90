/*
 * Holds a payload as a raw JSON token when TrackingQueueFile finds no usable type for its tag; the
 * nested converter writes that token directly, so the output has no wrapping object with a Json
 * key.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Sdk;

/// <summary>A stored payload whose type is not registered: uploaded with exactly the JSON it was stored with.</summary>
[JsonConverter(typeof(Converter))]
internal sealed class TrackJsonData(JToken json) : TrackBaseData
{
    public JToken Json { get; } = json;

    private sealed class Converter : JsonConverter<TrackJsonData>
    {
        /// <summary>
        /// Deserialisation skips this converter; instances come from the constructor, given an
        /// already parsed token.
        /// </summary>
        public override bool CanRead => false;

        public override void WriteJson(JsonWriter writer, TrackJsonData? value, JsonSerializer serializer)
        {
            if (value is null)
                writer.WriteNull();
            else
                value.Json.WriteTo(writer);
        }

        public override TrackJsonData ReadJson(JsonReader reader, Type objectType, TrackJsonData? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
            throw new NotSupportedException();
    }
}
