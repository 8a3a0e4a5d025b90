/*
 * Writes a 44-byte RIFF header and then the samples in the order given, all little-endian as
 * BinaryWriter does; the order and width of these writes are the file format.
 */
namespace Zephyrdune.Tools.Songs;

/// <summary>16-bit PCM .wav files: what the synthesiser hands to the encoder.</summary>
public static class WavFile
{
    public static byte[] Encode(short[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own tag and size field, 8 of the 44 header bytes, hence
            // 36.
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
            foreach (var sample in samples)
                w.Write(sample);
        }
        // ToArray still works here, although disposing the writer has closed the stream.
        return stream.ToArray();
    }
}
