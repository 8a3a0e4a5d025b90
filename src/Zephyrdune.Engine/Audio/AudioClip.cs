namespace Zephyrdune.Engine;

/// <summary>A sound decoded from .ogg, .mp3 or .wav bytes: its length, sample rate and channels, and the bytes a device streams from.</summary>
public sealed class AudioClip : EngineObject
{
    private static readonly string[] AudioExtensions = [".ogg", ".mp3", ".wav"];

    private AudioClip(string name, string fileType, byte[] encoded, int samples, int sampleRate, int channels) : base(name)
    {
        FileType = fileType;
        EncodedData = encoded;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        LengthSeconds = (double)samples / sampleRate;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    internal double LengthSeconds { get; }

    /// <summary>The encoding, as the file extension (".ogg", ".mp3", ".wav").</summary>
    internal string FileType { get; }

    /// <summary>The file bytes the clip was decoded from; a hardware voice streams them.</summary>
    internal byte[] EncodedData { get; }

    /// <summary>Clips are decoded when they load, so this only tells whether the clip still holds its data.</summary>
    public bool LoadAudioData() => !IsDestroyed;

    /// <summary>
    /// Decodes <paramref name="data"/> as the audio file named <paramref name="fileName"/>, whose extension picks the
    /// decoder; null with an error line when the bytes are not that kind of audio. Safe to call off the main thread.
    /// </summary>
    public static AudioClip? Decode(string fileName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(data);
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        if (!IsAudioFileName(fileName))
        {
            Log.Error($"Could not decode the audio clip {fileName}: only .ogg, .mp3 and .wav are read.");
            return null;
        }
        var info = RaylibAudio.Probe(extension, data, out var error);
        if (info is not { } wave)
        {
            Log.Error($"Could not decode the audio clip {fileName}: {error}");
            return null;
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(fileName), extension, data, wave.Samples, wave.SampleRate, wave.Channels);
    }

    /// <summary>True for the file names whose extension is an audio encoding that clips are decoded from.</summary>
    internal static bool IsAudioFileName(string name) =>
        AudioExtensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = IsDestroyPending = true;
        AudioDevice.OnClipDestroyed(this);
    }
}
