using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.UI;

/// <summary>Builds small canvases and UI objects for the UI tests.</summary>
internal static class UiFixture
{
    /// <summary>A root canvas scaled from the 1080 × 1920 reference by height.</summary>
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool scaler = true)
    {
        var o = new SceneObject(name, new RectTransform());
        if (scaler)
            o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rectangle anchored at the parent's centre, its centre at (x, y) from there, of size (w, h).</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A rectangle covering its whole parent.</summary>
    public static RectTransform Stretched(Transform parent, string name)
    {
        var rt = Rect(parent, name, 0, 0, 0, 0);
        rt.Stretch();
        return rt;
    }

    public static T Add<T>(this RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>A finger goes down, optionally moves through points, and is lifted, one frame per step.</summary>
    public static void Gesture(HeadlessHost host, params Vector2[] points)
    {
        var last = points[0];
        Input.QueueTouch(new Touch(0, last, Vector2.Zero, TouchPhase.Began));
        host.RunFrame();
        for (int i = 1; i < points.Length - 1; i++)
        {
            Input.QueueTouch(new Touch(0, points[i], points[i] - last, TouchPhase.Moved));
            host.RunFrame();
            last = points[i];
        }
        var end = points[^1];
        Input.QueueTouch(new Touch(0, end, end - last, TouchPhase.Ended));
        host.RunFrame();
    }

    /// <summary>The window point at the centre of a rectangle.</summary>
    public static Vector2 Centre(RectTransform rt) => rt.GetScreenRect().Center;
}
