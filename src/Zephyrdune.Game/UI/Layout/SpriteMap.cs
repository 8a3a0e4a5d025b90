using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>A list of sprites with lookup by name (under an optional key prefix), by index or at random.</summary>
public sealed class SpriteMap
{
    /// <summary>Setting: a prefix of the lookup keys ("flags" gives keys such as "flags/EN").</summary>
    public string path = string.Empty;

    /// <summary>Setting: the sprites.</summary>
    public Sprite[] sprites = [];

    private Dictionary<string, Sprite>? map;

    /// <summary>Builds the lookup once; a later sprite with the same key replaces an earlier one.</summary>
    public void Init()
    {
        if (map is not null)
            return;
        map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
            map[string.IsNullOrEmpty(path) ? sprite.Name : path + "/" + sprite.Name] = sprite;
    }

    /// <summary>The lookup by key.</summary>
    public Dictionary<string, Sprite> GetMap()
    {
        Init();
        return map!;
    }

    /// <summary>The sprite stored under the key; none for an empty or unknown key.</summary>
    public Sprite? GetSprite(string path) =>
        !string.IsNullOrEmpty(path) && GetMap().TryGetValue(path, out var sprite) ? sprite : null;

    /// <summary>The sprite at a valid index.</summary>
    public Sprite GetSprite(int id) => sprites[id];

    /// <summary>A sprite picked uniformly at random (the list is not empty).</summary>
    public Sprite GetRandomSprite() => sprites[Random.Shared.Next(sprites.Length)];
}
