namespace Zephyrdune.Engine.Rendering;

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface whatever its orientation.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>Whether distant surfaces fade into <see cref="FogColor"/>.</summary>
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public static float FogStartDistance { get; set; } = 20f;

    /// <summary>Distance where fog fully covers a surface.</summary>
    public static float FogEndDistance { get; set; } = 120f;

    private static Color DefaultAmbient => new(0.4f, 0.4f, 0.45f);

    internal static void Reset()
    {
        AmbientLight = DefaultAmbient;
        Fog = false;
        FogColor = new(0.5f, 0.5f, 0.5f);
        FogStartDistance = 20f;
        FogEndDistance = 120f;
    }
}
