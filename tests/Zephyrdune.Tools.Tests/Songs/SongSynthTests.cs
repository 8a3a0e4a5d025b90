/*
 * Renders composed songs to 16-bit samples and checks them by measurement: repeatability, length,
 * loudness, balance between bass and the rest, and the count-in beats. The plan composed from a
 * name supplies the length and tempo that the samples are held against. Spectrum does the
 * frequency measurements, and a test with pure tones checks that tool itself, so the bass limits
 * can be relied on.
 */
using System.Security.Cryptography;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

public sealed class SongSynthTests
{
    [Fact]
    public void The_same_seed_renders_the_same_samples_and_another_seed_others()
    {
        // A low rate keeps the renders short; the arithmetic is the same at any rate.
        var first = SongSynth.Render(SongPlan.Compose("SampleSong"), 4000);
        var second = SongSynth.Render(SongPlan.Compose("SampleSong"), 4000);
        var other = SongSynth.Render(SongPlan.Compose("Downloadable"), 4000);

        Assert.Equal(Hash(first), Hash(second));
        Assert.NotEqual(Hash(first), Hash(other));
    }

    [Theory]
    [InlineData("SampleSong")]
    [InlineData("Downloadable")]
    public void A_song_lasts_its_plan_and_is_loud_but_not_clipped(string name)
    {
        var plan = SongPlan.Compose(name);
        var samples = SongSynth.Render(plan);

        Assert.Equal((int)Math.Round(plan.LengthSeconds * SongSynth.SampleRate), samples.Length);
        Assert.InRange(plan.LengthSeconds, 60, 90);
        // Widened to int first, because Math.Abs throws on the short value -32768.
        int peak = samples.Max(s => Math.Abs((int)s));
        // The bounds work out to 8191 and 31129; the added 1 leaves room for rounding at the 95 %
        // ceiling.
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue * 95 / 100 + 1);
        // The mean should lie near zero: a constant offset would use up headroom without being
        // heard.
        Assert.InRange(samples.Average(s => (double)s), -300, 300);
    }

    [Theory]
    [InlineData("SampleSong")]
    [InlineData("Downloadable")]
    [InlineData("TidalMirrors")]
    public void The_mix_keeps_most_of_its_energy_above_the_bass(string name)
    {
        var samples = SongSynth.Render(SongPlan.Compose(name));

        Assert.InRange(Spectrum.ShareBelow(samples, SongSynth.SampleRate, 250), 0.25, 0.5);
    }

    [Fact]
    public void A_pure_tone_lies_on_its_side_of_the_cut()
    {
        // One second of samples at an amplitude of 10000, well inside the range of a short.
        short[] Tone(double hertz) => [.. Enumerable.Range(0, SongSynth.SampleRate).Select(i => (short)(10000 * Math.Sin(2 * Math.PI * hertz * i / SongSynth.SampleRate)))];

        Assert.InRange(Spectrum.ShareBelow(Tone(110), SongSynth.SampleRate, 250), 0.99, 1);
        Assert.InRange(Spectrum.ShareBelow(Tone(1000), SongSynth.SampleRate, 250), 0, 0.01);
    }

    [Fact]
    public void The_count_in_strikes_on_each_beat_of_the_tempo()
    {
        var plan = SongPlan.Compose("SampleSong");
        var samples = SongSynth.Render(plan);
        int window = SongSynth.SampleRate / 40; // 25 ms
        // Starts at 1 because the stroke on beat 0 has no samples before it to compare with; its
        // earlier window would begin at a negative index.
        for (int beat = 1; beat < SongPlan.BeatsPerBar; beat++)
        {
            int at = (int)Math.Round(beat * plan.BeatSeconds * SongSynth.SampleRate);
            // Compares the 25 ms after the beat with the 25 ms before it, so a steady sound fails
            // however loud it is.
            Assert.True(Energy(samples, at, window) > 4 * Energy(samples, at - window, window), $"no stroke on beat {beat}");
        }
    }

    [Fact]
    public void The_oscillators_are_accurate_without_library_functions()
    {
        // The phase counts whole cycles, not radians; the range from -2 to 2 covers negative
        // phases and wrapping, and the uneven step avoids landing only on round fractions.
        for (double phase = -2; phase < 2; phase += 0.0137)
            Assert.True(Math.Abs(Math.Sin(2 * Math.PI * phase) - Waveform.Sine(phase)) < 1e-7, $"sine at {phase}");
        // Notes are numbered in semitones with 69 at 440 Hz: 57 is twelve lower and so exactly
        // half, and 60 is nine lower, 440 * 2^(-9/12) = 261.6256.
        Assert.Equal(440.0, Waveform.Frequency(69));
        Assert.Equal(220.0, Waveform.Frequency(57));
        Assert.Equal(261.6256, Waveform.Frequency(60), 4);
        Assert.Equal(32.7032, Waveform.Frequency(24), 4);
    }

    private static string Hash(short[] samples) => Convert.ToHexString(SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan())));

    /// <summary>
    /// A plain sum of squares, not a mean, so two results compare fairly only for equal counts; the
    /// whole range must lie inside the samples.
    /// </summary>
    private static double Energy(short[] samples, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++)
            sum += (double)samples[i] * samples[i];
        return sum;
    }
}
