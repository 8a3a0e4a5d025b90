namespace Zephyrdune.Engine.Rendering;

/// <summary>A picture a camera draws into, before the screen's cameras; a raw image shows it through <see cref="Texture"/>.</summary>
public sealed class RenderTexture
{
    /// <param name="width">Width in pixels (at least 1).</param>
    /// <param name="height">Height in pixels (at least 1).</param>
    /// <param name="depth">Depth buffer bits: 0, 16 or 24.</param>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1 or an unknown depth.</exception>
    public RenderTexture(int width, int height, int depth = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depth is not (0 or 16 or 24))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth buffers have 0, 16 or 24 bits.");
        Width = width;
        Height = height;
        Depth = depth;
        Texture = Texture2D.ForRenderTarget(this);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer.</summary>
    public int Depth { get; }

    public string Name { get; set; } = "RenderTexture";

    /// <summary>The texture a raw image draws to show this picture (its pixels live on the graphics card).</summary>
    public Texture2D Texture { get; }

    /// <summary>True after <see cref="Release"/>; the backend frees its picture.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the picture; a camera drawing into a released texture draws nothing.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderTexture({Width}x{Height}, depth {Depth})";
}
