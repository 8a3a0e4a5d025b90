namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The closed registry of record types that record files may hold. A file names its record by tag, and the tag
/// only ever resolves to a type registered here by our own code.
/// </summary>
public static class RecordTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> ByType = new();

    static RecordTypes()
    {
        Register<GameConfig>("GameConfig");
        Register<AdsFrequencyDef>("AdsFrequencyDef");
        Register<Encryptor.AESEncryptedText>("AESEncryptedText");
        Register<TrackingQueueFile>(TrackingQueueFile.Tag);
        Register<TrackingManager.TrackLevelData>("TrackLevelData");
        Register<DeviceInfo.TrackFirstOpenData>("TrackFirstOpenData");
    }

    /// <summary>Registers a record type under its tag; registering the same pair again is harmless.</summary>
    public static void Register<T>(string tag) => Register(typeof(T), tag);

    public static void Register(Type type, string tag)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(tag) || tag.Length > 255 || tag.Any(c => c < 0x21 || c > 0x7E))
            throw new ArgumentException("A record tag is 1 to 255 printable ASCII characters.", nameof(tag));
        lock (Gate)
        {
            if (ByTag.TryGetValue(tag, out var known) && known != type)
                throw new InvalidOperationException($"The record tag '{tag}' already names {known.Name}.");
            if (ByType.TryGetValue(type, out var knownTag) && knownTag != tag)
                throw new InvalidOperationException($"{type.Name} is already registered as '{knownTag}'.");
            ByTag[tag] = type;
            ByType[type] = tag;
        }
    }

    internal static string? TagOf(Type type)
    {
        lock (Gate)
            return ByType.GetValueOrDefault(type);
    }

    internal static Type? TypeOf(string tag)
    {
        lock (Gate)
            return ByTag.GetValueOrDefault(tag);
    }
}
