namespace Zephyrdune.Tools.Songs;

/// <summary>
/// Oscillator shapes and pitches from basic arithmetic only (no library sine, power or exponential, whose last bits
/// may differ between machines), so a seed renders the same samples everywhere.
/// </summary>
public static class Waveform
{
    private const double TwoPi = 6.283185307179586;

    // 2^(k/12), k = 0..11: the equal-tempered semitones above a note.
    private static readonly double[] Semitones =
    [
        1.0, 1.0594630943592953, 1.122462048309373, 1.189207115002721, 1.2599210498948732, 1.3348398541700344,
        1.4142135623730951, 1.4983070768766815, 1.5874010519681994, 1.681792830507429, 1.7817974362806785, 1.8877486253633868,
    ];

    /// <summary>sin(2π·phase), phase in cycles; off by under 1e-7.</summary>
    public static double Sine(double phase)
    {
        double x = phase - Math.Floor(phase);
        double sign = 1;
        if (x >= 0.5)
        {
            x -= 0.5;
            sign = -1;
        }
        if (x > 0.25)
            x = 0.5 - x;
        double z = x * TwoPi, z2 = z * z;
        // Taylor series to z^11 on a quarter wave.
        return sign * z * (1 - z2 / 6 * (1 - z2 / 20 * (1 - z2 / 42 * (1 - z2 / 72 * (1 - z2 / 110)))));
    }

    /// <summary>One cycle of a sum of harmonics (amplitude of the fundamental first), sampled <paramref name="size"/> times, plus a wrap-around entry.</summary>
    public static double[] Table(double[] harmonics, int size = 4096)
    {
        var table = new double[size + 1];
        for (int i = 0; i <= size; i++)
        {
            double phase = (double)i / size;
            for (int h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] != 0)
                    table[i] += harmonics[h] * Sine(phase * (h + 1));
            }
        }
        return table;
    }

    /// <summary>Reads a cycle made by <see cref="Table"/> at <paramref name="phase"/> (0 to 1), between entries by linear interpolation.</summary>
    public static double Read(double[] table, double phase)
    {
        double x = phase * (table.Length - 1);
        int i = (int)x;
        return table[i] + (table[i + 1] - table[i]) * (x - i);
    }

    /// <summary>The frequency in Hz of a MIDI note (69 is A at 440 Hz).</summary>
    public static double Frequency(int midiNote)
    {
        int n = midiNote - 69;
        int octave = n >= 0 ? n / 12 : -((11 - n) / 12);
        double f = 440.0 * Semitones[n - 12 * octave];
        for (; octave > 0; octave--)
            f *= 2;
        for (; octave < 0; octave++)
            f /= 2;
        return f;
    }
}
