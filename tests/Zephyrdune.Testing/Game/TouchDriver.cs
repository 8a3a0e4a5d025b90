using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Plays the game with a finger: taps named elements at the centre of their rectangle on the canvas and drags
/// between points, by queueing touches into the engine's input as the headless host's screen would.</summary>
/// <remarks>Works on either host: the headless one of the end-to-end tests and the window of the screenshot tests.</remarks>
public sealed class TouchDriver(IHost host, Func<Func<bool>, bool>? runUntil = null)
{
    /// <summary>Frames a shown element is given to come out from under whatever covers it before it is tapped.</summary>
    private const int TappableFrames = 600;

    /// <summary>Frames a finger rests between moves.</summary>
    public int FramesPerStep { get; set; } = 1;

    /// <summary>The active interface element of that name drawn on top (the last one in drawing order), or null: where
    /// two elements share a name, a finger hits the topmost.</summary>
    public static SceneObject? Find(string name)
    {
        SceneObject? found = null;
        var views = UIManager.Instance?.SceneObject;
        if (views is not null)
            Search(views.Transform, name, ref found);
        // Canvases drawn above the views (the ads) are searched after them, so what lies on top is found; a scene built
        // without the view manager has only these.
        foreach (var other in EngineLoop.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas && c.SceneObject != views).OrderBy(c => c.SortingOrder))
            Search(other.Transform, name, ref found);
        return found;
    }

    /// <summary>A tap on the named element's centre, one frame down and one up; false when no such element is shown.</summary>
    public static bool Tap(IHost host, string name)
    {
        if (Find(name) is null)
            return false;
        new TouchDriver(host).Tap(name);
        return true;
    }

    /// <summary>Runs up to <paramref name="maxFrames"/> frames until the named element shows, then taps it; false when it never showed.</summary>
    public static bool TapWhenShown(HeadlessHost host, string name, int maxFrames = 600)
    {
        if (!host.RunUntil(() => IsShown(name), maxFrames))
            return false;
        host.RunUntil(() => !IsShown(name) || CanTapNow(name), TappableFrames);
        return Tap(host, name);
    }

    private static bool CanTapNow(string name) => IsTappable(name) && UIManager.Instance?.IsReady() != false;

    private static void Search(Transform t, string name, ref SceneObject? found)
    {
        if (!t.SceneObject.ActiveInHierarchy || t.SceneObject.IsDestroyed)
            return;
        if (t.SceneObject.Name == name && t is RectTransform)
            found = t.SceneObject;
        foreach (var child in t.Children)
            Search(child, name, ref found);
    }

    /// <summary>True while an active element of that name is on screen.</summary>
    public static bool IsShown(string name) => Find(name) is not null;

    /// <summary>True when a tap at the named element's centre would reach it (or a child of it): it is shown and nothing,
    /// such as the busy overlay, lies over it.</summary>
    public static bool IsTappable(string name)
    {
        if (Find(name) is not { } obj)
            return false;
        for (var t = UIEventSystem.Raycast(CentreOf(name)).SceneObject?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, obj))
                return true;
        }
        return false;
    }

    /// <summary>The centre of the named element in window pixels.</summary>
    /// <exception cref="InvalidOperationException">No such element is shown.</exception>
    public static Vector2 CentreOf(string name)
    {
        var obj = Find(name) ?? throw new InvalidOperationException($"No element named '{name}' is shown.");
        return ((RectTransform)obj.Transform).GetScreenRect().Center;
    }

    /// <summary>Puts a finger down on the named element and lifts it in the next frame.</summary>
    public void Tap(string name) => TapAt(CentreOf(name));

    /// <summary>Waits (running frames) until the named element shows, then taps it; false when it never showed.</summary>
    public bool TapWhenShown(string name)
    {
        bool shown = runUntil is not null ? runUntil(() => IsShown(name)) : RunUntil(() => IsShown(name));
        if (!shown)
            return false;
        // A person taps once nothing lies over it and the screens have stopped moving (a busy overlay that comes and goes
        // on a loaded machine would take the tap); something that stays over it is the test's to see, so the finger taps then.
        RunUntil(() => !IsShown(name) || CanTapNow(name), TappableFrames);
        // One more frame so a view that just appeared has finished its layout and animation start.
        host.RunFrame();
        if (!IsShown(name))
            return false;
        Tap(name);
        return true;
    }

    /// <summary>Taps the named element and runs frames until <paramref name="taken"/> says the tap did its work; when it did
    /// not within <paramref name="frames"/> frames the finger taps once more, as a person would, and says so in the
    /// test output. False when neither tap was taken.</summary>
    public bool TapUntilTaken(string name, Func<bool> taken, int frames = 60)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (attempt > 0)
                Console.WriteLine($"A tap on '{name}' did nothing in {frames} frames (under the finger: '{UIEventSystem.Raycast(CentreOf(name)).SceneObject?.Name}'); tapping again.");
            Tap(name);
            for (var i = 0; i < frames && !taken(); i++)
                host.RunFrame();
            if (taken())
                return true;
        }
        return false;
    }

    /// <summary>A tap at a window point.</summary>
    public void TapAt(Vector2 point)
    {
        Send(point, Vector2.Zero, TouchPhase.Began);
        Send(point, Vector2.Zero, TouchPhase.Ended);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even steps to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Send(from, Vector2.Zero, TouchPhase.Began);
        var last = from;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            Send(p, p - last, TouchPhase.Moved);
            last = p;
        }
        Send(to, Vector2.Zero, TouchPhase.Ended);
    }

    /// <summary>A drag between the centres of two named elements.</summary>
    public void Drag(string from, string to, int steps = 10) => Drag(CentreOf(from), CentreOf(to), steps);

    private bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
            host.RunFrame();
        return condition();
    }

    private void Send(Vector2 point, Vector2 delta, TouchPhase phase)
    {
        Input.QueueTouch(new Touch(0, point, delta, phase));
        for (int i = 0; i < FramesPerStep; i++)
            host.RunFrame();
    }
}
