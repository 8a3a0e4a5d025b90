namespace Zephyrdune.Engine;

/// <summary>What a window's renderer holds on the GPU at one moment: engine textures, 3D meshes, font sizes with the glyph
/// pages they sit on, and render targets, with the bytes of each kind of texture (for memory checks over long play).</summary>
public readonly record struct GpuResourceUse(int Textures, long TextureBytes, int Meshes, int FontSizes, int FontPages, long FontPageBytes,
    int Targets, long TargetBytes)
{
    /// <summary>All textures: engine textures, glyph pages and render targets.</summary>
    public int AllTextures => Textures + FontPages + Targets;

    public long AllTextureBytes => TextureBytes + FontPageBytes + TargetBytes;
}
