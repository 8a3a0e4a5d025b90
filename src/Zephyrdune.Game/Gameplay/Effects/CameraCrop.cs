/*
 * Fits a camera's normalized viewport to a target aspect ratio, centred between equal bars. It
 * changes only when UpdateCrop or ResetCrop is called.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>Letterboxes or pillarboxes its camera so the picture keeps a target aspect ratio.</summary>
public sealed class CameraCrop : Behaviour
{
    private const float Tolerance = 0.001f;

    public Camera? camera;

    public void UpdateCrop(float screenRatio, float targetRatio)
    {
        if (camera is null)
        {
            return;
        }
        // Near-equal ratios need no bars, and non-positive ones get the full view, which also
        // keeps zero out of the divisions below.
        if (MathF.Abs(screenRatio - targetRatio) < Tolerance || screenRatio <= 0f || targetRatio <= 0f)
        {
            camera.Rect = new Rect(0, 0, 1, 1);
        }
        else if (screenRatio > targetRatio)
        {
            var w = targetRatio / screenRatio;
            camera.Rect = new Rect((1 - w) / 2, 0, w, 1);
        }
        else
        {
            // A screen of 1.5 with target 2 gives height 0.75 and bars of 0.125 above and below.
            var h = screenRatio / targetRatio;
            camera.Rect = new Rect(0, (1 - h) / 2, 1, h);
        }
    }

    public void ResetCrop()
    {
        if (camera is not null)
        {
            camera.Rect = new Rect(0, 0, 1, 1);
        }
    }

    protected override void Awake() => camera ??= GetComponent<Camera>();
}
