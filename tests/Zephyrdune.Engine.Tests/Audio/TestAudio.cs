/*
 * Synthesises wav files in memory, so audio tests need no asset on disk; clips are made by passing
 * those bytes through the real decoder.
 */
namespace Zephyrdune.Engine.Tests.Audio;

/// <summary>Small generated sounds for audio tests.</summary>
internal static class TestAudio
{
    /// <summary>A 16-bit PCM .wav file of a quiet tone.</summary>
    public static byte[] Wav(double seconds, int sampleRate = 8000, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * sampleRate);
        int dataBytes = frames * channels * 2;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 bytes for WAVE, 24 for the fmt chunk
        // and 8 for the data header make 36. One second of 8000 Hz mono has 16000 data bytes, so
        // 16036 is written.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            // A sawtooth within -2000..1999, far below the 16-bit limit; each channel is shifted
            // by 1000 so that channels differ.
            for (int c = 0; c < channels; c++)
                w.Write((short)((i * 37 + c * 1000) % 4000 - 2000));
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A decoded clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Clip(double seconds) =>
        AudioClip.Decode("tone.wav", Wav(seconds)) ?? throw new InvalidOperationException("The test tone did not decode.");
}
