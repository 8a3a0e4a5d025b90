using Rl = Raylib_cs;

namespace Zephyrdune.Engine;

/// <summary>Turns the bytes of an encoded picture (PNG, BMP or QOI) into a texture.</summary>
public static class TextureDecoder
{
    /// <summary>The picture as an RGBA texture, or null when the bytes are no picture this engine reads.
    /// Needs no window; safe off the main thread.</summary>
    public static unsafe Texture2D? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (FileType(data) is not { } type)
            return null;
        var image = Rl.Raylib.LoadImageFromMemory(type, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            return null;
        try
        {
            Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Texture2D(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    // The decoder is picked by the file's signature, not by a name a server may get wrong.
    private static string? FileType(ReadOnlySpan<byte> d)
    {
        if (d.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']))
            return ".png";
        if (d.StartsWith("BM"u8))
            return ".bmp";
        if (d.StartsWith("qoif"u8))
            return ".qoi";
        return null;
    }
}
