using System.Text;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Test audio with no sound device or asset behind it.</summary>
public static class SilentWav
{
    /// <summary>The bytes of a mono 16-bit 8 kHz WAV of silence lasting that many seconds.</summary>
    public static byte[] Bytes(float seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }
        return stream.ToArray();
    }
}
