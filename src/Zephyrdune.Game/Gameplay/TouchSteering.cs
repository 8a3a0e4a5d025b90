using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay;

/// <summary>What a run's one-finger steering drives: the start of the run and the sideways move.</summary>
public interface ISteeringTarget
{
    /// <summary>A finger took the steering (the run starts when it waits for a touch).</summary>
    void OnSteeringFinger();

    /// <summary>The finger moved sideways by this many world units while the music plays.</summary>
    void Steer(float dx);
}

/// <summary>
/// One-finger steering shared by both modes: the first touch that does not start on a control takes the steering (a
/// drag from a control does too), and its sideways world movement at a fixed depth in front of the camera moves the figure.
/// </summary>
public sealed class TouchSteering
{
    public const int INVALID_TOUCH = -10;

    public int touchId = INVALID_TOUCH;
    public Vector3 startPos;
    public readonly List<RaycastResult> testRaycastResults = [];

    /// <summary>Reads this frame's touches.</summary>
    public void Update(Camera? camera, float depth, bool musicPlays, ISteeringTarget target)
    {
        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var w = camera is { } cam ? cam.ScreenToWorldPoint(new Vector3(touch.Position, depth)) : new Vector3(touch.Position, 0);
            var id = touch.FingerId;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touchId != INVALID_TOUCH || UIEventSystem.RaycastAll(touch.Position, testRaycastResults))
                        break;
                    Adopt(id, w, target);
                    break;
                case TouchPhase.Moved:
                    if (id != touchId)
                    {
                        if (touchId != INVALID_TOUCH)
                            break;
                        Adopt(id, w, target);
                    }
                    var dx = w.X - startPos.X;
                    startPos = w;
                    if (musicPlays)
                        target.Steer(dx);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (id == touchId)
                        touchId = INVALID_TOUCH;
                    break;
            }
        }
    }

    private void Adopt(int id, Vector3 w, ISteeringTarget target)
    {
        touchId = id;
        startPos = w;
        target.OnSteeringFinger();
    }
}
