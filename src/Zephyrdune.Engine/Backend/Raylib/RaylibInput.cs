using System.Text;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Reads the window's mouse, keys and typed characters and queues them as engine input.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, Rl.KeyboardKey[] Native)[] Keys =
    [
        (Key.Escape, [Rl.KeyboardKey.Escape]),
        (Key.Space, [Rl.KeyboardKey.Space]),
        (Key.Enter, [Rl.KeyboardKey.Enter, Rl.KeyboardKey.KpEnter]),
        (Key.Backspace, [Rl.KeyboardKey.Backspace]),
        (Key.Left, [Rl.KeyboardKey.Left]),
        (Key.Right, [Rl.KeyboardKey.Right]),
        (Key.Up, [Rl.KeyboardKey.Up]),
        (Key.Down, [Rl.KeyboardKey.Down]),
        (Key.A, [Rl.KeyboardKey.A]),
        (Key.D, [Rl.KeyboardKey.D]),
        (Key.W, [Rl.KeyboardKey.W]),
        (Key.S, [Rl.KeyboardKey.S]),
        (Key.F1, [Rl.KeyboardKey.F1]),
        (Key.F2, [Rl.KeyboardKey.F2]),
    ];

    private readonly PointerTouchTracker _pointer = new();
    private readonly bool[] _held = new bool[Keys.Length];
    private readonly int[] _nativeHeld = new int[Keys.Length];
    private readonly StringBuilder _typed = new();
    private readonly List<WindowEvents.Edge> _edges = new(4);
    private readonly List<WindowEvents.KeyEdge> _keyEdges = new(8);
    private readonly List<Touch> _touches = new(4);
    private readonly Func<double> _clock;

    /// <param name="clock">The host's real-time clock, which stamps each event.</param>
    public RaylibInput(Func<double> clock)
    {
        _clock = clock;
        // Every press and release as it happened, when the window layer lets us see them; else one sample a frame.
        WindowEvents.TryInstall(clock);
    }

    /// <summary>Queues what changed since the last poll; the engine applies it in this frame's input phase.</summary>
    public void Poll(bool focused)
    {
        double now = _clock();
        _edges.Clear();
        _keyEdges.Clear();
        WindowEvents.Drain(_edges, _keyEdges);
        if (!focused)
        {
            if (_pointer.Cancel(out var canceled, now))
                Input.QueueTouch(canceled);
        }
        else if (WindowEvents.IsInstalled)
        {
            _touches.Clear();
            foreach (var e in _edges)
                _pointer.Button(e.Down, e.Position, e.Time, _touches);
            _pointer.Frame(Rl.Raylib.GetMousePosition(), now, _touches);
            foreach (var t in _touches)
                Input.QueueTouch(t);
        }
        else if (_pointer.Update(Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left), Rl.Raylib.GetMousePosition(), out var touch, now))
            Input.QueueTouch(touch);

        if (WindowEvents.IsInstalled)
            QueueKeyEdges();
        else
            SampleKeys(now);

        int cp;
        while ((cp = Rl.Raylib.GetCharPressed()) != 0)
        {
            if (System.Text.Rune.IsValid(cp))
                _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0)
        {
            Input.QueueText(_typed.ToString());
            _typed.Clear();
        }
    }

    // A key held on either of its native keys counts as held; each change is queued with its moment, in order.
    private void QueueKeyEdges()
    {
        foreach (var e in _keyEdges)
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                int at = Array.IndexOf(Keys[i].Native, (Rl.KeyboardKey)e.NativeKey);
                if (at < 0)
                    continue;
                _nativeHeld[i] = e.Down ? _nativeHeld[i] | (1 << at) : _nativeHeld[i] & ~(1 << at);
                bool down = _nativeHeld[i] != 0;
                if (down != _held[i])
                {
                    _held[i] = down;
                    Input.QueueKey(Keys[i].Key, down, e.Time);
                }
            }
        }
    }

    private void SampleKeys(double now)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = false;
            foreach (var k in Keys[i].Native)
                down |= Rl.Raylib.IsKeyDown(k);
            if (down == _held[i])
                continue;
            _held[i] = down;
            Input.QueueKey(Keys[i].Key, down, now);
        }
    }
}
