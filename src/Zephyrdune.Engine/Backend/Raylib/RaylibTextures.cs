using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Uploads engine textures on first use and again when their version changes; one GPU copy per instance.</summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly FrameAgedCache<Texture2D, Uploaded> _cache = new(static u => Rl.Raylib.UnloadTexture(u.Texture));

    public int Count => _cache.Count;

    /// <summary>What the uploaded textures take on the GPU (RGBA, no mipmaps).</summary>
    public long Bytes => _cache.Sum(static u => 4L * u.Texture.Width * u.Texture.Height);

    public Rl.Texture2D Get(Texture2D texture, int frame)
    {
        if (_cache.TryGet(texture, frame, out var uploaded))
        {
            if (uploaded.Version != texture.Version)
            {
                Update(uploaded.Texture, texture);
                uploaded.Version = texture.Version;
            }
            return uploaded.Texture;
        }
        var gpu = Upload(texture);
        _cache.Set(texture, new Uploaded { Texture = gpu, Version = texture.Version }, frame);
        return gpu;
    }

    public void Sweep(int frame, int maxAge) => _cache.Sweep(frame, maxAge);

    public void Dispose() => _cache.Clear();

    private static unsafe Rl.Texture2D Upload(Texture2D texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var gpu = Rl.Raylib.LoadTextureFromImage(RgbaImage(pixels, texture.Width, texture.Height));
            Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
            // Clamped edges keep scaled sprites from bleeding in the opposite border.
            Rl.Raylib.SetTextureWrap(gpu, Rl.TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>A raylib image over pinned RGBA pixels (top row first); it borrows the memory, so never unload it.</summary>
    public static unsafe Rl.Image RgbaImage(byte* pixels, int width, int height) => new()
    {
        Data = pixels,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = Rl.PixelFormat.UncompressedR8G8B8A8,
    };

    private static unsafe void Update(Rl.Texture2D gpu, Texture2D texture)
    {
        fixed (byte* pixels = texture.Pixels)
            Rl.Raylib.UpdateTexture(gpu, pixels);
    }

    private sealed class Uploaded
    {
        public Rl.Texture2D Texture;
        public int Version;
    }
}
