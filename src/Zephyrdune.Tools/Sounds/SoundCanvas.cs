using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Sounds;

/// <summary>
/// A mono buffer that sound recipes draw into: enveloped tones and glides, filtered noise. Only basic arithmetic and
/// the synthesiser's own sine, so the same recipe gives the same samples on every machine.
/// </summary>
public sealed class SoundCanvas
{
    private readonly SongRandom _random;

    public SoundCanvas(double seconds, int sampleRate, string seed)
    {
        SampleRate = sampleRate;
        Samples = new double[(int)Math.Round(seconds * sampleRate)];
        _random = SongRandom.For(SongRandom.Hash("sound-clips"), seed);
    }

    public int SampleRate { get; }

    public double[] Samples { get; }

    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>A tone gliding linearly from one frequency to another, with harmonics, a quick attack and an exponential decay (time constant in seconds).</summary>
    public void Tone(double start, double length, double fromHz, double toHz, double gain, double decay, double[]? harmonics = null, double attack = 0.004)
    {
        harmonics ??= [1.0];
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(length * SampleRate), Samples.Length - first);
        var fall = Fall(decay);
        double phase = 0, envelope = gain;
        var attackSamples = attack * SampleRate;
        var releaseSamples = 0.004 * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var hz = fromHz + (toHz - fromHz) * i / count;
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            var wave = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] != 0)
                {
                    wave += harmonics[h] * Waveform.Sine(phase * (h + 1));
                }
            }
            var shape = Math.Min(1, i / attackSamples) * Math.Min(1, (count - i) / releaseSamples);
            Samples[first + i] += wave * envelope * shape;
            envelope *= fall;
        }
    }

    /// <summary>A bell: partials at 1, 3 and 6 times the note that ring out.</summary>
    public void Bell(double start, double hz, double gain, double decay = 0.3) =>
        Tone(start, Math.Min(decay * 5, Seconds - start), hz, hz, gain, decay, [1.0, 0.0, 0.35, 0.0, 0.0, 0.15]);

    /// <summary>
    /// Noise through a one-pole low-pass (or, with <paramref name="highPass"/>, what the low-pass removes) whose corner moves
    /// linearly between two frequencies; <paramref name="swell"/> adds the slow rise and fall of a crowd, in cycles per second.
    /// </summary>
    public void Noise(double start, double length, double fromHz, double toHz, double gain, double attack, double decay, bool highPass = false, double swell = 0)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min((int)(length * SampleRate), Samples.Length - first);
        var fall = Fall(decay);
        double low = 0, envelope = gain, swellPhase = 0;
        var attackSamples = attack * SampleRate;
        var releaseSamples = 0.01 * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var corner = fromHz + (toHz - fromHz) * i / count;
            // First-order corner coefficient; plenty for shaping noise.
            var alpha = Math.Min(1, 2 * Math.PI * corner / SampleRate);
            var white = _random.NextDouble() * 2 - 1;
            low += alpha * (white - low);
            var sample = highPass ? white - low : low;
            var crowd = 1.0;
            if (swell > 0)
            {
                swellPhase += swell / SampleRate;
                crowd = 0.7 + 0.3 * Waveform.Sine(swellPhase);
            }
            var shape = Math.Min(1, i / attackSamples) * Math.Min(1, (count - i) / releaseSamples);
            Samples[first + i] += sample * envelope * shape * crowd;
            envelope *= fall;
        }
    }

    /// <summary>The buffer as 16-bit samples, peak-normalised to a safe level.</summary>
    public short[] Render(double peak = 0.85)
    {
        var max = 0.0;
        foreach (var sample in Samples)
        {
            max = Math.Max(max, Math.Abs(sample));
        }
        var scale = max > 0 ? peak / max : 0;
        var result = new short[Samples.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (short)Math.Round(Math.Clamp(Samples[i] * scale, -1, 1) * short.MaxValue);
        }
        return result;
    }

    // The per-sample factor of an exponential decay with that time constant (first order).
    private double Fall(double decay) => decay <= 0 ? 0 : Math.Max(0, 1 - 1.0 / (decay * SampleRate));
}
