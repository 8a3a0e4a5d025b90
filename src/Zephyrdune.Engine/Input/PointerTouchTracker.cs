using System.Numerics;

namespace Zephyrdune.Engine;

/// <summary>Turns a mouse button's state, sampled once a frame, into the phases of touch finger 0.</summary>
public sealed class PointerTouchTracker
{
    private bool _down;
    private Vector2 _last;

    /// <summary>The touch for this frame's sample; false when the button is up and was up.</summary>
    public bool Update(bool buttonDown, Vector2 position, out Touch touch)
    {
        if (buttonDown)
        {
            if (!_down)
            {
                _down = true;
                _last = position;
                touch = new Touch(0, position, Vector2.Zero, TouchPhase.Began);
                return true;
            }
            var delta = position - _last;
            _last = position;
            touch = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            return true;
        }
        if (_down)
        {
            _down = false;
            var delta = position - _last;
            _last = position;
            touch = new Touch(0, position, delta, TouchPhase.Ended);
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Ends a press the window can no longer follow (focus lost): a Canceled touch.</summary>
    public bool Cancel(out Touch touch)
    {
        if (!_down)
        {
            touch = default;
            return false;
        }
        _down = false;
        touch = new Touch(0, _last, Vector2.Zero, TouchPhase.Canceled);
        return true;
    }
}
