namespace Zephyrdune.Engine;

/// <summary>The screen (window) size the game draws to.</summary>
public static class Screen
{
    /// <summary>Width in pixels (the reference portrait width when no host runs).</summary>
    public static int Width => EngineLoop.Host?.ScreenWidth ?? 540;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineLoop.Host?.ScreenHeight ?? 960;

    /// <summary>The safe area: the whole window on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);
}
