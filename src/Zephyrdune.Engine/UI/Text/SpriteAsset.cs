namespace Zephyrdune.Engine.UI.Text;

/// <summary>The sprites that labels can show inline with &lt;sprite name=…&gt;, by name.</summary>
public sealed class SpriteAsset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The asset used by labels that have none of their own.</summary>
    public static SpriteAsset Default { get; set; } = new();

    /// <summary>Adds or replaces a sprite under its name (or the given one).</summary>
    public void Add(Sprite sprite, string? name = null) => _sprites[name ?? sprite.Name] = sprite;

    /// <summary>Removes the sprite of that name; false when there was none.</summary>
    public bool Remove(string name) => _sprites.Remove(name);

    /// <summary>The sprite with that name, or null.</summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Number of sprites.</summary>
    public int Count => _sprites.Count;
}
