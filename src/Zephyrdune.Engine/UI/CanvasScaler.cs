namespace Zephyrdune.Engine.UI;

/// <summary>Sets the scale factor of the canvas on the same object: constant, or from a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>The fixed <see cref="ScaleFactor"/>.</summary>
        ConstantPixelSize,

        /// <summary>The screen measured against <see cref="ReferenceResolution"/>, matched by width, height or between.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How the scale factor is chosen.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout is designed for (portrait 1080 × 1920).</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>True when the scale follows the screen size.</summary>
    public bool ScalesWithScreenSize => UiScaleMode == ScaleMode.ScaleWithScreenSize;

    /// <summary>Window pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var rw = ReferenceResolution.X;
        var rh = ReferenceResolution.Y;
        if (rw <= 0 || rh <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // The end points are computed directly so that conversions are exact for the common cases.
        if (match >= 1f)
            return screenHeight / rh;
        if (match <= 0f)
            return screenWidth / rw;
        var logW = MathF.Log2(screenWidth / rw);
        var logH = MathF.Log2(screenHeight / rh);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
