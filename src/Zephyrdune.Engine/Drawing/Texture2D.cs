namespace Zephyrdune.Engine;

/// <summary>A picture held as RGBA pixels (row 0 at the top); the window backend uploads it on first draw and after changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    // A stand-in for a render texture's picture: no pixels here, the backend draws the GPU copy.
    private Texture2D(Rendering.RenderTexture target)
    {
        Width = target.Width;
        Height = target.Height;
        Pixels = [];
        RenderTarget = target;
        Name = target.Name;
    }

    internal static Texture2D ForRenderTarget(Rendering.RenderTexture target) => new(target);

    /// <summary>The render texture this texture shows, or null for a picture held in memory.</summary>
    public Rendering.RenderTexture? RenderTarget { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public string Name { get; set; } = string.Empty;

    /// <exception cref="ArgumentOutOfRangeException">The point lies outside the picture.</exception>
    /// <exception cref="InvalidOperationException">The texture shows a render target and holds no pixels.</exception>
    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = IndexOf(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <exception cref="ArgumentOutOfRangeException">The point lies outside the picture.</exception>
    /// <exception cref="InvalidOperationException">The texture shows a render target and holds no pixels.</exception>
    public Color GetPixel(int x, int y)
    {
        int i = IndexOf(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>True when (x, y) is a pixel of the picture.</summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    // A point past a row's end would otherwise land on the next row's first pixels, and one past the last row on a
    // bare index error: both are a caller's mistake, named here.
    private int IndexOf(int x, int y)
    {
        if (RenderTarget is not null)
            throw new InvalidOperationException($"The texture '{Name}' shows a render target and holds no pixels to read or write.");
        if (!Contains(x, y))
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y),
                $"Pixel ({x}, {y}) lies outside the {Width}×{Height} picture.");
        return (y * Width + x) * 4;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, c);
        return t;
    }
}
