using Zephyrdune.Engine;

namespace Zephyrdune.Game.App;

/// <summary>The brand sound (sound-effect entry 0): a short rising chime synthesised here, so no recording ships.</summary>
public static class BrandSound
{
    /// <summary>The sound-effect id of the brand sound.</summary>
    public const int SFX_SONIC_BRAND = 0;

    private const int SampleRate = 44100;
    private static AudioClip? _clip;

    /// <summary>The clip, made once (null with an error line if the device cannot decode it).</summary>
    public static AudioClip? Clip => _clip ??= AudioClip.Decode("sonic-brand.wav", Wav());

    /// <summary>Plays the chime on a source of <paramref name="owner"/> and returns it, so a caller can wait for its end.</summary>
    public static AudioSource? Play(SceneObject owner)
    {
        if (Clip is not { } clip)
            return null;
        var source = owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = false;
        source.Volume = 0.8f;
        source.Play();
        return source;
    }

    /// <summary>A 16-bit mono WAV: three bell tones a fifth and an octave apart, each with a soft attack and long decay.</summary>
    public static byte[] Wav()
    {
        double[] notes = [523.25, 783.99, 1046.5];
        double[] starts = [0.0, 0.14, 0.28];
        double length = 1.6;
        int n = (int)(SampleRate * length);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate, v = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                double u = t - starts[k];
                if (u < 0)
                    continue;
                double env = Math.Min(1, u / 0.01) * Math.Exp(-u * 3.2);
                v += env * (Math.Sin(2 * Math.PI * notes[k] * u) + 0.3 * Math.Sin(4 * Math.PI * notes[k] * u));
            }
            double fade = Math.Min(1, (length - t) / 0.1);
            samples[i] = (short)Math.Clamp(v * 0.28 * fade * short.MaxValue, short.MinValue, short.MaxValue);
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
