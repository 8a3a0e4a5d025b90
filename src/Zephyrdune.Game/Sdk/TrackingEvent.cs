using Newtonsoft.Json;

namespace Zephyrdune.Game.Sdk;

/// <summary>One analytics event, uploaded under these member names in this order.</summary>
public sealed class TrackingEvent
{
    /// <summary>The session id current when the event was made.</summary>
    public string? id;

    /// <summary>Milliseconds since 1970-01-01 UTC when the event was made.</summary>
    public long timeInMs;

    public string? eventName;

    /// <summary>Build version + "-" + build number.</summary>
    public string? appVersion;

    /// <summary>The configuration id current when the event was made.</summary>
    public string? cfgId;

    /// <summary>A random id per event; the service drops repeats by it.</summary>
    public string? eId;

    /// <summary>The payload, or null.</summary>
    public TrackBaseData? value;

    [JsonConstructor]
    private TrackingEvent()
    {
    }

    /// <summary>A new event with a fresh <see cref="eId"/>.</summary>
    public TrackingEvent(string name, TrackBaseData? value, long timeInMs, string id, string cfgId, string appVersion)
    {
        eventName = name;
        this.value = value;
        this.timeInMs = timeInMs;
        this.id = id;
        this.cfgId = cfgId;
        this.appVersion = appVersion;
        eId = Guid.NewGuid().ToString();
    }
}
