namespace Zephyrdune.Tools.Songs;

/// <summary>Turns a song's .wav bytes into the compressed music entry of its bundle.</summary>
public interface IAudioEncoder
{
    /// <summary>Names the encoding and its settings; part of each bundle's fingerprint.</summary>
    string Id { get; }

    /// <summary>The encoded file; <paramref name="serial"/> makes the output repeatable.</summary>
    byte[] Encode(byte[] wav, int serial);
}
