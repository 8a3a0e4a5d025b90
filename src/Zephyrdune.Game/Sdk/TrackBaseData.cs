namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The base of every analytics payload: its public fields, in declaration order, are the keys of the event's value.
/// Waiting events are stored with their payloads, so register each payload type with <see cref="RecordTypes.Register{T}"/>
/// to get it back as that type after a restart (an unregistered one comes back with the same JSON).
/// </summary>
public class TrackBaseData
{
}
