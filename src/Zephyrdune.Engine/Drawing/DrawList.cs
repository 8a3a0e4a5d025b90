using System.Numerics;

namespace Zephyrdune.Engine;

/// <summary>What one draw command does.</summary>
public enum DrawCommandKind : byte { FillRect, OutlineRect, Texture, Text, Line, PushClip, PopClip, Camera }

/// <summary>One flat draw command in window pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Target rectangle (text: its top-left corner and, if set, its wrapping width).</summary>
    public Rect Rect;
    public Color Color;
    /// <summary>Outline or line thickness.</summary>
    public float Thickness;
    /// <summary>Rotation in degrees, clockwise on screen, about <see cref="Origin"/> (relative to the rectangle's top-left).</summary>
    public float Rotation;
    public Vector2 Origin;
    public Texture2D? Texture;
    /// <summary>Texture area in pixels; an empty rect means the whole texture.</summary>
    public Rect Source;
    public string? Text;
    public string? FontPath;
    public float FontSize;
    /// <summary>Line end point for <see cref="DrawCommandKind.Line"/>.</summary>
    public Vector2 End;
    /// <summary>What a camera saw, for <see cref="DrawCommandKind.Camera"/>.</summary>
    public Rendering.CameraPass? Pass;
}

/// <summary>The commands a frame draws, in order; filled in the draw phase, rendered by the window host.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(in DrawCommand c)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    public void FillRect(Rect r, Color c) => Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = r, Color = c });

    public void FillRect(Rect r, Color c, float rotation, Vector2 origin) =>
        Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = r, Color = c, Rotation = rotation, Origin = origin });

    public void OutlineRect(Rect r, float thickness, Color c) =>
        Add(new DrawCommand { Kind = DrawCommandKind.OutlineRect, Rect = r, Color = c, Thickness = thickness });

    public void Texture(Texture2D texture, Rect destination, Color tint, Rect source = default, float rotation = 0, Vector2 origin = default) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Texture, Texture = texture, Rect = destination, Color = tint, Source = source, Rotation = rotation, Origin = origin });

    /// <summary>Text at a top-left position, turned <paramref name="rotation"/> degrees clockwise about it; <paramref name="fontPath"/> null means the default font.</summary>
    public void Text(string text, Vector2 position, float fontSize, Color c, string? fontPath = null, float rotation = 0f) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Text, Text = text, Rect = new Rect(position.X, position.Y, 0, 0), FontSize = fontSize, Color = c, FontPath = fontPath, Rotation = rotation });

    public void Line(Vector2 from, Vector2 to, float thickness, Color c) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Line, Rect = new Rect(from.X, from.Y, 0, 0), End = to, Thickness = thickness, Color = c });

    /// <summary>Clips later commands to the rectangle (intersected with any outer clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect r) => Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = r });

    public void PopClip() => Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
}

/// <summary>Something that adds commands in the draw phase (3D cameras, the UI canvas, debug overlays).</summary>
public interface IDrawSource
{
    /// <summary>Lower orders draw first: cameras below zero, canvas layers above.</summary>
    int DrawOrder { get; }

    void Draw(DrawList list);
}
