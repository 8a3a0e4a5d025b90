/*
 * Measures sound by cutting it into short overlapping windows and turning each into a spectrum
 * with the shared in-place Fft. ShareBelow adds up power on either side of a cut frequency, while
 * Onsets compares each spectrum with the one before to find where something begins. Both refill
 * the real and imaginary buffers for every window, because the transform overwrites them.
 */
namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>Where a sound's energy lies, and where its notes and hits begin.</summary>
internal static class Spectrum
{
    private const int Window = 4096;

    /// <summary>The share of the energy below <paramref name="hertz"/>, from 0 to 1 (the constant offset left out).</summary>
    public static double ShareBelow(short[] samples, int sampleRate, double hertz)
    {
        double below = 0, all = 0;
        var re = new double[Window];
        var im = new double[Window];
        // Windows overlap by half, so samples faded at the edge of one count fully near the middle
        // of the next. A tail too short for a full window is ignored, and input with no window or
        // no sound gives 0 / 0, which is NaN.
        for (int start = 0; start + Window <= samples.Length; start += Window / 2)
        {
            for (int i = 0; i < Window; i++)
            {
                // The Hann curve rises from 0 at the edge to 1 in the middle; without it the cut
                // edges would smear energy across the cut frequency.
                re[i] = samples[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Window));
                im[i] = 0;
            }
            Fft(re, im);
            // Bin 0 is the constant offset, and the upper half of the bins only mirrors the lower
            // half for real input.
            for (int k = 1; k < Window / 2; k++)
            {
                double power = re[k] * re[k] + im[k] * im[k];
                all += power;
                // Bin k stands for k * sampleRate / 4096 Hz: at 44100 Hz, bin 23 is 247.6 Hz and
                // counts as below 250, while bin 24 at 258.4 Hz does not.
                if (k * (double)sampleRate / Window < hertz)
                    below += power;
            }
        }
        return below / all;
    }

    /// <summary>
    /// The times, in seconds, at which something audibly begins: peaks of the spectral flux (the summed rise of the
    /// log-magnitude spectrum from one 23 ms window to the next, every 6 ms) that stand well above the flux around them.
    /// </summary>
    public static List<double> Onsets(short[] samples, int sampleRate)
    {
        // These sizes last 23 ms and 6 ms at 22050 Hz; at other rates the durations scale.
        const int size = 512, hop = 128;
        int frames = (samples.Length - size) / hop;
        var flux = new double[frames];
        var previous = new double[size / 2];
        var re = new double[size];
        var im = new double[size];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < size; i++)
            {
                re[i] = samples[f * hop + i] / 32768.0 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < size / 2; k++)
            {
                double level = Math.Log(1 + 100 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]));
                // Only rises add to the flux, so a note dying away does not register as a
                // beginning.
                flux[f] += Math.Max(0, level - previous[k]);
                previous[k] = level;
            }
        }
        var onsets = new List<double>();
        // Frames in a tenth of a second: 0.1 * 22050 / 128 gives 17.
        int around = (int)(0.1 * sampleRate / hop);
        for (int f = 1; f < frames - 1; f++)
        {
            if (flux[f] < flux[f - 1] || flux[f] < flux[f + 1])
                continue;
            // Sorted so that the middle element is the median, which a few strong hits nearby
            // barely move, unlike an average.
            var nearby = flux.Skip(Math.Max(0, f - around)).Take(2 * around).Order().ToArray();
            // With a median of 2 the flux must exceed 3.1; the constant 0.5 keeps tiny ripples in
            // near silence from counting.
            if (flux[f] > 1.3 * nearby[nearby.Length / 2] + 0.5)
                onsets.Add((f * hop + size / 2.0) / sampleRate);
        }
        return onsets;
    }

    // In place, radix 2.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the elements in bit-reversed order, which the passes below need; j counts upwards
        // with its bits mirrored. For n = 8, 1 swaps with 4 and 3 with 6. The length must be a
        // power of two, and the i < j test stops a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Each pass joins pairs of finished half-length transforms into one of twice the size,
        // until a single one spans the array. The result is not scaled by n.
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length, stepRe = Math.Cos(angle), stepIm = Math.Sin(angle);
            for (int i = 0; i < n; i += length)
            {
                double wRe = 1, wIm = 0;
                for (int j = 0; j < length / 2; j++)
                {
                    int a = i + j, b = a + length / 2;
                    double tRe = re[b] * wRe - im[b] * wIm, tIm = re[b] * wIm + im[b] * wRe;
                    (re[b], im[b]) = (re[a] - tRe, im[a] - tIm);
                    (re[a], im[a]) = (re[a] + tRe, im[a] + tIm);
                    (wRe, wIm) = (wRe * stepRe - wIm * stepIm, wRe * stepIm + wIm * stepRe);
                }
            }
        }
    }
}
