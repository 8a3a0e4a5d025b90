using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Gameplay.Skyvault;

// One-finger steering: the first touch that does not start on a control starts the run and steers the character
// sideways by the finger's own world movement.
public sealed partial class Game
{
    public readonly List<RaycastResult> testRaycastResults = [];

    public void UpdateTouch(float dt)
    {
        if (state is STATE.LOSE or STATE.WIN || !isSetupDone)
            return;
        var touches = Input.AllTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var w = TouchToWorld(touch.Position);
            var id = touch.FingerId;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touchId != INVALID_TOUCH || UIEventSystem.RaycastAll(touch.Position, testRaycastResults))
                        break;
                    Adopt(id, w);
                    break;
                case TouchPhase.Moved:
                    if (id != touchId)
                    {
                        if (touchId != INVALID_TOUCH)
                            break;
                        Adopt(id, w);
                    }
                    if (audioSource is { IsPlaying: true })
                    {
                        var dx = w.X - startPos.X;
                        startPos = w;
                        character?.Move(dx);
                    }
                    else
                    {
                        startPos = w;
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (id == touchId)
                        touchId = INVALID_TOUCH;
                    break;
            }
        }
    }

    private void Adopt(int id, Vector3 w)
    {
        touchId = id;
        startPos = w;
        if (state == STATE.TAP_TO_PLAY)
            SetState(STATE.PLAYING);
    }

    /// <summary>The world point 6.5 units in front of the camera under a screen point.</summary>
    private Vector3 TouchToWorld(Vector2 screen) =>
        mCamera is { } cam ? cam.ScreenToWorldPoint(new Vector3(screen, TOUCH_DEPTH)) : new Vector3(screen, 0);
}
