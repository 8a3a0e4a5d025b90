using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tweening;

/// <summary>Tweens of the common properties of transforms and UI elements, each targeted at its object.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a local position.</summary>
    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>Scales to a local scale.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>Scales uniformly (z kept at 1).</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, 1f), duration);

    /// <summary>Turns about z to an angle in degrees, counting from the current angle (0 to 360) without wrapping.</summary>
    public static ValueTween<float> TweenRotationZ(this Transform t, float degrees, float duration) =>
        Tween.To(() => t.LocalEulerAngles.Z, v => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathUtil.Deg2Rad), degrees, duration).SetTarget(t);

    /// <summary>Moves a UI rectangle to an anchored position.</summary>
    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 to, float duration) =>
        Tween.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    /// <summary>Resizes a UI rectangle to a size delta.</summary>
    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform t, Vector2 to, float duration) =>
        Tween.To(() => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);

    /// <summary>Fades the group's opacity.</summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tween.To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    /// <summary>Changes the element's colour.</summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tween.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    /// <summary>Fades the element's colour alpha.</summary>
    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration).SetTarget(g);

    /// <summary>Changes an image's fill amount.</summary>
    public static ValueTween<float> TweenFillAmount(this Image image, float to, float duration) =>
        Tween.To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);
}
