using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>How a material is blended.</summary>
public enum RenderMode { Opaque, Transparent }

/// <summary>Surface settings shared by every renderer that uses them: named colours and floats, a main texture with offset and scale.</summary>
/// <remarks>The drawn colour is the property named <see cref="ColorProperty"/>; when <see cref="TopColorProperty"/> is set too,
/// the surface blends from the first (bottom of the mesh) to the second (top) as a vertical gradient.</remarks>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureSt = new(StringComparer.Ordinal);

    /// <summary>A white, lit, opaque material.</summary>
    public Material(string name = "Material")
    {
        Name = name;
        _colors["_Color"] = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/> (what a renderer's own material starts from).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textureSt) _textureSt[kv.Key] = kv.Value;
        MainTexture = source.MainTexture;
        RenderMode = source.RenderMode;
        RenderQueue = source.RenderQueue;
        Lit = source.Lit;
        ColorProperty = source.ColorProperty;
        TopColorProperty = source.TopColorProperty;
    }

    public string Name { get; set; }

    /// <summary>The colour property the surface is drawn with.</summary>
    public string ColorProperty { get; set; } = "_Color";

    /// <summary>When set, the colour property at the top of the mesh (a vertical two-colour gradient).</summary>
    public string? TopColorProperty { get; set; }

    /// <summary>Shorthand for the colour named by <see cref="ColorProperty"/>.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The texture named "_MainTex"; none draws the colour alone.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Offset of "_MainTex" in texture coordinates (scrolling textures move it).</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>Tiling of "_MainTex".</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>Opaque surfaces write depth; transparent ones blend, drawn after them from back to front.</summary>
    public RenderMode RenderMode { get; set; }

    /// <summary>Order among transparent materials (higher draws later).</summary>
    public int RenderQueue { get; set; }

    /// <summary>False draws the colour as is, ignoring the lights.</summary>
    public bool Lit { get; set; } = true;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textureSt.ContainsKey(name);

    /// <summary>The named colour, or white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = value;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
    }

    public Vector2 GetTextureOffset(string name) => _textureSt.TryGetValue(name, out var st) ? st.Offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textureSt[name] = (offset, GetTextureScale(name));
    }

    public Vector2 GetTextureScale(string name) => _textureSt.TryGetValue(name, out var st) ? st.Scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textureSt[name] = (GetTextureOffset(name), scale);
    }

    /// <summary>The names of the colour properties set on this material.</summary>
    public IEnumerable<string> ColorPropertyNames => _colors.Keys;

    /// <summary>The bottom (or only) colour the surface is drawn with.</summary>
    internal Color DrawColor => GetColor(ColorProperty);

    /// <summary>The top colour of the gradient, or the draw colour when there is none.</summary>
    internal Color DrawTopColor => TopColorProperty is { } top && _colors.TryGetValue(top, out var c) ? c : DrawColor;

    internal bool HasGradient => TopColorProperty is { } top && _colors.ContainsKey(top);

    public override string ToString() => $"Material({Name})";
}
