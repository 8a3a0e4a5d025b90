/*
 * Wraps the engine's touch input by touch index and turns screen points into world points through
 * the main camera. Without a main camera the screen point comes back unchanged.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay;

/// <summary>Single-touch input with screen-to-world conversion.</summary>
public static class InputWrapper
{
    public static int TouchCount => Input.TouchCount;

    public static bool IsTouchOnScreen(int index) => Input.TouchCount > 0;

    /// <summary>
    /// The count is tested first, so an index without a touch gives false instead of reaching
    /// GetTouch.
    /// </summary>
    public static bool GetTouchDown(int index) => index < Input.TouchCount && Input.GetTouch(index).Phase == TouchPhase.Began;

    /// <summary>
    /// A touch cancelled by the system counts as lifted too, so a drag does not stay open.
    /// </summary>
    public static bool GetTouchUp(int index) =>
        Input.TouchCount > 0 && index < Input.TouchCount && Input.GetTouch(index).Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>
    /// The index must be below TouchCount; it is not checked here.
    /// </summary>
    public static Vector3 GetTouchPosition(int index) => new(Input.GetTouch(index).Position, 0);

    public static bool IsPointerOverGameObject(int index) =>
        Input.TouchCount > 0 && UIEventSystem.IsPointerOverGameObject(Input.GetTouch(index).FingerId);

    public static Vector3 GetWorldTouchPosition(int index) => ConvertToWorldPoint(GetTouchPosition(index));

    /// <summary>The main camera's world point under a screen point on the plane z = 0 (for a camera looking along +z).</summary>
    public static Vector3 ConvertToWorldPoint(Vector3 position) =>
        Engine.Rendering.Camera.Main is { } cam ? cam.ScreenToWorldPoint(new Vector3(position.X, position.Y, -cam.Transform.Position.Z)) : position;
}
