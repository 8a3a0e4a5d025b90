using System.Numerics;

namespace Zephyrdune.Engine;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in window pixels (origin top-left, y down).</summary>
/// <param name="Time">When it happened, in seconds of <see cref="Clock.RealtimeAsDouble"/>: a tap between two frames keeps its own moment.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, double Time = 0);

/// <summary>Keys the game reads.</summary>
public enum Key { Escape, Space, Enter, Backspace, Left, Right, Up, Down, A, D, W, S, F1, F2 }

/// <summary>Touches and keys of the current frame; the host fills them in the input phase.</summary>
public static class Input
{
    private static readonly List<Touch> Touches = new(4);
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> Down = new();
    private static readonly HashSet<Key> Up = new();
    private static readonly List<Touch> Queued = new();
    private static readonly List<KeyEvent> QueuedKeys = new();
    private static readonly List<KeyEvent> KeyEventList = new(8);
    private static readonly System.Text.StringBuilder TypedText = new();

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> AllTouches => Touches;

    /// <summary>The last known pointer position.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame (for text inputs).</summary>
    public static string InputString { get; private set; } = string.Empty;

    /// <summary>The key changes of this frame in the order they happened (a tap inside one frame gives its press and its release).</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => KeyEventList;

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKeyUp(Key key) => Up.Contains(key);

    /// <summary>True in the frame the Android back key (Escape on the desktop) was pressed.</summary>
    public static bool BackPressed => Down.Contains(Key.Escape);

    /// <summary>Queues a touch for the next input phase (hosts and tests); one without a time is stamped with the moment it is queued.
    /// Several touches of one finger in a frame (a press and its release) all reach that frame, in order.</summary>
    public static void QueueTouch(Touch t)
    {
        if (t.Time == 0)
            t = t with { Time = Clock.RealtimeAsDouble };
        lock (Queued)
            Queued.Add(t);
    }

    /// <summary>Queues a key press or release for the next input phase (hosts and tests); without a time it is stamped with the moment it is queued.</summary>
    public static void QueueKey(Key key, bool pressed, double time = 0)
    {
        if (time == 0)
            time = Clock.RealtimeAsDouble;
        lock (Queued)
            QueuedKeys.Add(new KeyEvent(key, pressed, time));
    }

    /// <summary>Queues typed characters for the next input phase.</summary>
    public static void QueueText(string text)
    {
        lock (Queued)
            TypedText.Append(text);
    }

    /// <summary>Moves queued input into the current frame. Hosts call this in the input phase.</summary>
    public static void ApplyQueued()
    {
        lock (Queued)
        {
            Touches.Clear();
            Touches.AddRange(Queued);
            Queued.Clear();
            KeyEventList.Clear();
            KeyEventList.AddRange(QueuedKeys);
            foreach (var (key, pressed, _) in QueuedKeys)
            {
                if (pressed)
                {
                    if (Held.Add(key))
                        Down.Add(key);
                }
                else if (Held.Remove(key))
                    Up.Add(key);
            }
            QueuedKeys.Clear();
            InputString = TypedText.ToString();
            TypedText.Clear();
        }
        if (Touches.Count > 0)
            PointerPosition = Touches[0].Position;
    }

    internal static void EndFrame()
    {
        Down.Clear();
        Up.Clear();
    }

    internal static void Reset()
    {
        lock (Queued)
        {
            Queued.Clear();
            QueuedKeys.Clear();
            TypedText.Clear();
        }
        Touches.Clear();
        KeyEventList.Clear();
        Held.Clear();
        Down.Clear();
        Up.Clear();
        InputString = string.Empty;
    }
}
