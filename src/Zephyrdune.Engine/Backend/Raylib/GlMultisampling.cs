using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Decides where multisampling is on: a software GL renderer rasterises every sample on the CPU, which costs a
/// large share of the frame, so there the automatic setting leaves it off.</summary>
internal static class GlMultisampling
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Whether the current context's frames are multisampled under the setting.</summary>
    public static bool Decide(Multisampling setting) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !IsSoftware(Renderer()),
    };

    /// <summary>True for the names Mesa's and others' CPU renderers report.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    private static string? Renderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(GlGetString(GlRenderer));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
}
