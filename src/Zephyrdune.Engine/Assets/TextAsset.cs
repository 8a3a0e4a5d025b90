using System.Text;

namespace Zephyrdune.Engine;

/// <summary>A text or binary asset loaded from a bundle: its bytes, and their reading as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>An asset over <paramref name="bytes"/> (kept, not copied).</summary>
    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The asset as UTF-8 text; a byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>The asset's raw bytes.</summary>
    public byte[] Bytes => _bytes;

    public override string ToString() => Text;

    internal override void DestroyNow() => IsDestroyed = IsDestroyPending = true;

    private static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
