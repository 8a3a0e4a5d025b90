namespace Zephyrdune.Engine.Rendering;

/// <summary>What the cameras gathered in the last frame, in drawing order (diagnostics and tests).</summary>
public static class FrameRendering
{
    /// <summary>Number of camera passes of the last frame.</summary>
    public static int PassCount => Graphics3D.Current.PassCount;

    /// <summary>Pass <paramref name="index"/> of the last frame (render textures first, then the screen, each by depth).</summary>
    public static CameraPass Pass(int index) =>
        index >= 0 && index < PassCount ? Graphics3D.Current.Passes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Renderers enabled and active now.</summary>
    public static int RendererCount => Graphics3D.Current.RendererCount;
}
