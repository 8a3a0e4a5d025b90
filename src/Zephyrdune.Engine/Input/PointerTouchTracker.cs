using System.Numerics;

namespace Zephyrdune.Engine;

/// <summary>Turns a mouse button into the phases of touch finger 0: from its press and release events as they happened
/// (every press gives Began and Ended, in order, even inside one frame), or from a state sampled once a frame.</summary>
public sealed class PointerTouchTracker
{
    private bool _down;
    private bool _edgeThisFrame;
    private Vector2 _last;

    /// <summary>True while the button is held.</summary>
    public bool IsDown => _down;

    /// <summary>One button event as it happened: a press gives Began, a release Ended; a repeated edge gives nothing.</summary>
    public void Button(bool down, Vector2 position, double time, List<Touch> output)
    {
        if (down == _down)
            return;
        var delta = down ? Vector2.Zero : position - _last;
        _down = down;
        _last = position;
        _edgeThisFrame = true;
        output.Add(new Touch(0, position, delta, down ? TouchPhase.Began : TouchPhase.Ended, time));
    }

    /// <summary>The frame's poll after its button events: a button held through the frame reports Moved or Stationary.</summary>
    public void Frame(Vector2 position, double time, List<Touch> output)
    {
        bool hadEdge = _edgeThisFrame;
        _edgeThisFrame = false;
        if (!_down || hadEdge)
            return;
        var delta = position - _last;
        _last = position;
        output.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, time));
    }

    /// <summary>The touch for this frame's sample, where no button events are available; false when the button is up and was up.</summary>
    public bool Update(bool buttonDown, Vector2 position, out Touch touch, double time = 0)
    {
        if (buttonDown)
        {
            if (!_down)
            {
                _down = true;
                _last = position;
                touch = new Touch(0, position, Vector2.Zero, TouchPhase.Began, time);
                return true;
            }
            var delta = position - _last;
            _last = position;
            touch = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, time);
            return true;
        }
        if (_down)
        {
            _down = false;
            var delta = position - _last;
            _last = position;
            touch = new Touch(0, position, delta, TouchPhase.Ended, time);
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>Ends a press the window can no longer follow (focus lost): a Canceled touch.</summary>
    public bool Cancel(out Touch touch, double time = 0)
    {
        if (!_down)
        {
            touch = default;
            return false;
        }
        _down = false;
        touch = new Touch(0, _last, Vector2.Zero, TouchPhase.Canceled, time);
        return true;
    }
}
