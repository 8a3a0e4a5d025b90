using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The stored form of the waiting events ("tracking.bin"): each event with its payload's JSON and the record tag of
/// the payload's type, so the payload comes back as the type it was made with.
/// </summary>
internal sealed class TrackingQueueFile
{
    public const string Tag = "TrackingEvents";

    public List<Entry> events = new();

    public static TrackingQueueFile From(IEnumerable<TrackingEvent> waiting) => new() { events = waiting.Select(Entry.From).ToList() };

    public List<TrackingEvent> ToEvents() => events.Select(e => e.ToEvent()).ToList();

    internal sealed class Entry
    {
        public string? id;
        public long timeInMs;
        public string? eventName;
        public string? appVersion;
        public string? cfgId;
        public string? eId;
        public string? valueType;
        public JToken? value;

        public static Entry From(TrackingEvent e) => new()
        {
            id = e.id,
            timeInMs = e.timeInMs,
            eventName = e.eventName,
            appVersion = e.appVersion,
            cfgId = e.cfgId,
            eId = e.eId,
            valueType = e.value is null ? null : RecordTypes.TagOf(e.value.GetType()),
            value = e.value switch
            {
                null => null,
                TrackJsonData raw => raw.Json.DeepClone(),
                var payload => JToken.Parse(JsonUtil.ToJson(payload)),
            },
        };

        public TrackingEvent ToEvent() => TrackingEvent.Restore(id, timeInMs, eventName, appVersion, cfgId, eId, Payload());

        private TrackBaseData? Payload()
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
