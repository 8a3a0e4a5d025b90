namespace Zephyrdune.Engine;

/// <summary>
/// Where sources play. A windowed host uses the sound card through raylib, opened at the first play; a headless host,
/// a machine without a card, or <see cref="AllowHardware"/> off use a virtual device that keeps every source's clock
/// running without sound, so timing code works the same everywhere.
/// </summary>
public static class AudioDevice
{
    private static readonly List<AudioSource> Active = new();
    private static readonly List<AudioSource> Stepping = new();
    private static bool? _hardware;
    private static bool _opened;

    /// <summary>Whether a windowed host may open the sound card; false keeps every source on the virtual device. Read at the first play of a run.</summary>
    public static bool AllowHardware { get; set; } = true;

    /// <summary>Seconds between the sound card's reported position and the speaker: the device's playback buffer, which raylib
    /// does not report (three 10 ms periods by default). A setting, so a player's calibration can replace it.</summary>
    public static double HardwareOutputLatency { get; set; } = 0.03;

    /// <summary>True once sources of this run play on the sound card.</summary>
    public static bool IsHardware => _hardware == true;

    internal static IAudioVoice CreateVoice(AudioClip clip)
    {
        if (UseHardware())
        {
            var voice = RaylibVoice.TryCreate(clip);
            if (voice is not null)
                return voice;
            Log.Warning($"The sound card could not stream the clip {clip.Name}; it keeps time without sound.");
        }
        return new VirtualVoice(clip.LengthSeconds);
    }

    internal static void Register(AudioSource source)
    {
        if (!Active.Contains(source))
            Active.Add(source);
    }

    internal static void Unregister(AudioSource source) => Active.Remove(source);

    /// <summary>Once a frame, before anything reads a source's time: every playing source and its music clock advance by the real time that passed.</summary>
    internal static void Update(double realSeconds)
    {
        if (Active.Count == 0)
            return;
        // A copy, since a source that ends leaves the active list during its step.
        Stepping.AddRange(Active);
        try
        {
            foreach (var source in Stepping)
                source.AdvanceFrame(realSeconds);
        }
        finally
        {
            Stepping.Clear();
        }
    }

    /// <summary>A destroyed clip is no longer heard: the sources playing it stop.</summary>
    internal static void OnClipDestroyed(AudioClip clip)
    {
        foreach (var source in Active.ToArray())
        {
            if (source.PlayingClip == clip)
                source.Stop();
        }
    }

    /// <summary>At an engine reset or shutdown: every voice is released, and a card this layer opened is closed.</summary>
    internal static void Reset()
    {
        foreach (var source in Active.ToArray())
            source.Stop();
        Active.Clear();
        if (_opened)
            RaylibAudio.CloseDevice();
        _opened = false;
        _hardware = null;
    }

    private static bool UseHardware()
    {
        if (_hardware is { } decided)
            return decided;
        _hardware = false;
        if (!AllowHardware || EngineLoop.Host is not { IsHeadless: false })
            return false;
        var (ready, opened) = RaylibAudio.OpenDevice();
        _opened = opened;
        _hardware = ready;
        if (!ready)
            Log.Warning("No sound card could be opened; audio keeps time without sound.");
        return ready;
    }
}
