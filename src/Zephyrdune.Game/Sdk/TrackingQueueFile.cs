using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The stored form of the waiting events ("tracking.bin"): each event as it is uploaded, with the record tag of its
/// payload's type, so the payload comes back as the type it was made with.
/// </summary>
internal sealed class TrackingQueueFile
{
    public const string Tag = "TrackingEvents";

    public List<Entry> events = new();

    public static TrackingQueueFile From(IEnumerable<TrackingEvent> waiting) => new() { events = waiting.Select(Entry.From).ToList() };

    /// <summary>The stored events in order; one that does not decode is skipped with an error line, so it cannot cost the rest.</summary>
    public List<TrackingEvent> ToEvents()
    {
        var list = new List<TrackingEvent>(events.Count);
        for (int i = 0; i < events.Count; i++)
        {
            try
            {
                list.Add((events[i] ?? throw new JsonSerializationException("The entry is empty")).ToEvent());
            }
            catch (Exception ex) when (ex is JsonException or InvalidCastException or FormatException or ArgumentException or OverflowException)
            {
                Logger.Error($"Skipped a stored analytics event (entry {i}) that does not decode: {ex.Message}");
            }
        }
        return list;
    }

    internal sealed class Entry
    {
        public string? valueType;
        public JObject? data;

        public static Entry From(TrackingEvent e) => new()
        {
            valueType = e.value is null ? null : RecordTypes.TagOf(e.value.GetType()),
            data = JObject.Parse(JsonUtil.ToJson(e)),
        };

        public TrackingEvent ToEvent()
        {
            var fields = (JObject)(data ?? throw new JsonSerializationException("A stored event has no data")).DeepClone();
            var value = fields["value"];
            fields["value"] = null;
            var e = JsonUtil.FromJson<TrackingEvent>(fields.ToString(Formatting.None)) ?? throw new JsonSerializationException("A stored event is empty");
            e.value = Payload(value);
            return e;
        }

        private TrackBaseData? Payload(JToken? value)
        {
            if (value is null || value.Type == JTokenType.Null)
                return null;
            var type = valueType is null ? null : RecordTypes.TypeOf(valueType);
            if (type is not null && typeof(TrackBaseData).IsAssignableFrom(type))
                return (TrackBaseData?)JsonUtil.FromJson(value.ToString(Formatting.None), type);
            return new TrackJsonData(value);
        }
    }
}
