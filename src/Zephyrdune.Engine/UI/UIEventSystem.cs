using System.Numerics;
using Zephyrdune.Engine.UI.Events;

namespace Zephyrdune.Engine.UI;

/// <summary>Turns the frame's touches into pointer events on UI elements, and answers hit tests.</summary>
/// <remarks>Hit order: canvases by draw order, topmost first; within a canvas the element drawn last (the last sibling, children
/// above their parent) first. Only active objects, enabled graphics that are raycast targets, inside every mask above them and
/// accepted by every click filter on them or their ancestors, count. Runs at the start of the update phase.</remarks>
public static class UIEventSystem
{
    private static readonly Dictionary<int, PointerEventData> Pointers = new();
    private static readonly List<RaycastResult> Hits = new(16);
    private static readonly List<Canvas> SortedCanvases = new(8);

    /// <summary>Pixels a finger must move before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (a focused text input), or null.</summary>
    public static SceneObject? CurrentSelected { get; private set; }

    /// <summary>Forgets all pointer state (a new engine run).</summary>
    public static void Reset()
    {
        Pointers.Clear();
        Hits.Clear();
        SortedCanvases.Clear();
        CurrentSelected = null;
        Canvas.ResetStatics();
    }

    /// <summary>Every element under the window point, topmost first; true when there is at least one.</summary>
    public static bool RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        Cast(screenPoint, results, false);
        return results.Count > 0;
    }

    /// <summary>The topmost element under the window point, or an invalid result.</summary>
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        Hits.Clear();
        Cast(screenPoint, Hits, true);
        var r = Hits.Count > 0 ? Hits[0] : default;
        Hits.Clear();
        return r;
    }

    /// <summary>True when the finger is down and a UI element lies under it.</summary>
    public static bool IsPointerOverGameObject(int fingerId)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == fingerId)
                return Raycast(t.Position).IsValid;
        }
        return Pointers.TryGetValue(fingerId, out var p) && p.CurrentRaycast.IsValid && p.CurrentRaycast.Graphic.IsAlive();
    }

    /// <summary>Selects an object (null clears the selection), telling the old and new ones.</summary>
    public static void SetSelected(SceneObject? selected)
    {
        if (selected is not null && selected.IsDestroyed)
            selected = null;
        if (ReferenceEquals(CurrentSelected, selected))
            return;
        var old = CurrentSelected;
        CurrentSelected = selected;
        if (old.IsAlive())
            Send<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
        if (selected is not null)
            Send<ISelectHandler>(selected, null, static (h, _) => h.OnSelect());
    }

    /// <summary>The first object from <paramref name="start"/> up through its ancestors with an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (so.IsDestroyed)
                return null;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i]))
                    return so;
        }
        return null;
    }

    /// <summary>Calls the handler of type T on every enabled component of the object; true when one was called.</summary>
    public static bool Send<T>(SceneObject target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i]))
                continue;
            any = true;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{target.Name}' failed"); }
        }
        return any;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Frame phase 4, before the updates: the frame's touches become pointer events.</summary>
    internal static void ProcessFrame()
    {
        if (CurrentSelected is not null && !CurrentSelected.ActiveInHierarchy)
            SetSelected(null);
        var canvases = Canvas.EnabledCanvases;
        for (int i = 0; i < canvases.Count; i++)
            canvases[i].UpdateRootRect();
        var touches = Input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(t);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(t);
                    break;
                case TouchPhase.Ended:
                    Release(t, false);
                    break;
                case TouchPhase.Canceled:
                    Release(t, true);
                    break;
            }
        }
    }

    private static void Press(Touch t)
    {
        if (!Pointers.TryGetValue(t.FingerId, out var p))
            Pointers[t.FingerId] = p = new PointerEventData();
        else if (p.PointerPress is not null || p.Dragging)
            Release(t with { Phase = TouchPhase.Canceled }, true); // a press without its release: end it cleanly first
        p.Reset(t.FingerId, t.Position);
        var hit = Raycast(t.Position);
        p.CurrentRaycast = hit;
        var go = hit.SceneObject;
        SetSelected(GetEventHandler<ISelectHandler>(go));
        var pressed = GetEventHandler<IPointerDownHandler>(go);
        if (pressed is not null)
            Send<IPointerDownHandler>(pressed, p, static (h, d) => h.OnPointerDown(d!));
        else
            pressed = GetEventHandler<IPointerClickHandler>(go);
        p.PointerPress = pressed;
        p.RawPointerPress = go;
        p.EligibleForClick = true;
        p.PointerDrag = GetEventHandler<IDragHandler>(go);
        if (p.PointerDrag is not null)
            Send<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d!));
    }

    private static void Move(Touch t)
    {
        if (!Pointers.TryGetValue(t.FingerId, out var p))
            return;
        p.Delta = t.Position - p.Position;
        p.Position = t.Position;
        p.CurrentRaycast = Raycast(t.Position);
        Drag(p);
    }

    private static void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed)
            return;
        if (!p.Dragging && (!p.UseDragThreshold || Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold))
        {
            Send<IBeginDragHandler>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d!));
            p.Dragging = true;
            // A drag handled elsewhere (a list behind a button) takes the press over: no click follows.
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                Send<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d!));
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero && p.PointerDrag.IsAlive())
            Send<IDragHandler>(p.PointerDrag, p, static (h, d) => h.OnDrag(d!));
    }

    private static void Release(Touch t, bool canceled)
    {
        if (!Pointers.TryGetValue(t.FingerId, out var p))
            return;
        p.Delta = t.Position - p.Position;
        p.Position = t.Position;
        if (!canceled && p.Delta != Vector2.Zero)
            Drag(p);
        var hit = Raycast(t.Position);
        p.CurrentRaycast = hit;
        var pressed = p.PointerPress;
        if (pressed.IsAlive())
        {
            Send<IPointerUpHandler>(pressed, p, static (h, d) => h.OnPointerUp(d!));
            var clickTarget = GetEventHandler<IPointerClickHandler>(hit.SceneObject);
            if (!canceled && p.EligibleForClick && ReferenceEquals(clickTarget, pressed))
                Send<IPointerClickHandler>(pressed, p, static (h, d) => h.OnPointerClick(d!));
        }
        if (p.Dragging && p.PointerDrag.IsAlive())
            Send<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d!));
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    private static void Cast(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly)
    {
        var canvases = Canvas.EnabledCanvases;
        SortedCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas || !c.IsActiveAndEnabled)
                continue;
            // Later-enabled canvases of equal order draw on top, so they come first here.
            int at = 0;
            while (at < SortedCanvases.Count && SortedCanvases[at].DrawOrder > c.DrawOrder)
                at++;
            SortedCanvases.Insert(at, c);
        }
        float h = Screen.Height;
        var world = new Vector2(screenPoint.X, h - screenPoint.Y);
        for (int i = 0; i < SortedCanvases.Count; i++)
        {
            var c = SortedCanvases[i];
            c.UpdateRootRect();
            if (CastNode(c.Transform, Matrix3x2.Identity, world, screenPoint, c, results, firstOnly) && firstOnly)
                break;
        }
        SortedCanvases.Clear();
    }

    /// <summary>Visits a node in reverse draw order; true when a hit was added (and the search may stop).</summary>
    private static bool CastNode(Transform t, in Matrix3x2 parentWorld, Vector2 world, Vector2 screenPoint, Canvas canvas, List<RaycastResult> results, bool firstOnly)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed)
            return false;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { BlocksRaycasts: false } g && g.Enabled)
                return false;
        var m = UIDrawContext.ToAffine(t.LocalMatrix) * parentWorld;
        bool hasLocal = false;
        Vector2 local = default;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask mask && mask.Enabled && t is RectTransform mrt)
            {
                if (!TryLocal(m, world, out local))
                    return false;
                hasLocal = true;
                if (!RectTransform.Contains(mrt.Rect, local))
                    return false; // outside a mask nothing below can be hit
            }
        }
        bool added = false;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (CastNode(children[i], m, world, screenPoint, canvas, results, firstOnly))
            {
                added = true;
                if (firstOnly)
                    return true;
            }
        }
        if (t is not RectTransform rt)
            return added;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed || !g.RaycastTarget)
                continue;
            if (!hasLocal)
            {
                if (!TryLocal(m, world, out local))
                    return added;
                hasLocal = true;
            }
            if (!RectTransform.Contains(rt.Rect, local) || !PassesFilters(t, screenPoint))
                continue;
            results.Add(new RaycastResult(g, canvas));
            added = true;
            if (firstOnly)
                return true;
        }
        return added;
    }

    private static bool TryLocal(in Matrix3x2 m, Vector2 world, out Vector2 local)
    {
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(world, inv);
        return true;
    }

    private static bool PassesFilters(Transform t, Vector2 screenPoint)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IClickFilter f && IsLive(comps[i]) && !f.IsRaycastLocationValid(screenPoint))
                    return false;
            }
        }
        return true;
    }
}
