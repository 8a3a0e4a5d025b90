using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>The screen's safe area and its insets in canvas units.</summary>
/// <remarks>The desktop window has no cut-outs and its safe area is the whole window, so every inset is 0 there.</remarks>
public static class SafeAreaUtility
{
    /// <summary>Whether the display has any unsafe strip.</summary>
    public static bool IsSafeArea() => IsSafeArea(Screen.SafeArea, Screen.Width, Screen.Height, 0);

    /// <summary>Whether the screen's safe area now equals <paramref name="safeArea"/>.</summary>
    public static bool IsMatchSafeArea(Rect safeArea) => Screen.SafeArea == safeArea;

    /// <summary>Canvas units per pixel for <paramref name="transform"/>: reference height over screen height under a scaler that follows the screen, else 1.</summary>
    public static float GetCanvasScale(Transform transform) => GetCanvasScale(transform, Screen.Height);

    /// <summary>The first canvas scaler on the parent of <paramref name="transform"/> or further up.</summary>
    public static CanvasScaler? GetParentCanvasScaler(Transform transform) =>
        transform.Parent?.SceneObject.GetComponentInParent<CanvasScaler>();

    /// <summary>The left and bottom insets of the safe area in canvas units (0 or positive).</summary>
    public static Vector2 GetOutsideOffsetMin(Transform transform)
    {
        GetOutsideOffset(transform, out var min, out _);
        return min;
    }

    /// <summary>The right and top insets of the safe area in canvas units (0 or negative).</summary>
    public static Vector2 GetOutsideOffsetMax(Transform transform)
    {
        GetOutsideOffset(transform, out _, out var max);
        return max;
    }

    /// <summary>Both insets of the safe area in canvas units.</summary>
    public static void GetOutsideOffset(Transform transform, out Vector2 offsetMin, out Vector2 offsetMax) =>
        Insets(GetCanvasScale(transform), Screen.SafeArea, Screen.Width, Screen.Height, 0, out offsetMin, out offsetMax);

    internal static bool IsSafeArea(Rect safeArea, float width, float height, int cutouts) =>
        cutouts > 0 || safeArea.X > 0 || safeArea.Y > 0 || safeArea.XMax != width || safeArea.YMax != height;

    internal static float GetCanvasScale(Transform transform, float screenHeight)
    {
        var scaler = GetParentCanvasScaler(transform);
        return scaler is not null && scaler.ScalesWithScreenSize && screenHeight > 0 ? scaler.ReferenceResolution.Y / screenHeight : 1f;
    }

    internal static void Insets(float scale, Rect safeArea, float width, float height, int cutouts, out Vector2 offsetMin, out Vector2 offsetMax)
    {
        if (!IsSafeArea(safeArea, width, height, cutouts))
        {
            offsetMin = offsetMax = Vector2.Zero;
            return;
        }
        offsetMin = new Vector2(scale * safeArea.X, scale * safeArea.Y);
        offsetMax = new Vector2(scale * (safeArea.XMax - width), scale * (safeArea.YMax - height));
    }
}
