using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>The icon sprites, cut from the atlas picture that the Tools' build-icons command renders ("UI/IconAtlas" and its
/// sprite table "UI/IconAtlasTable" among the resources).</summary>
public static class IconAtlas
{
    public const string Gem = "gem";
    public const string Coin = "coin";
    public const string Stamina = "stamina";
    public const string Star = "star";
    public const string Video = "video";
    public const string Lock = "lock";
    public const string Settings = "settings";
    public const string Close = "close";
    public const string Back = "back";
    public const string Shop = "shop";
    public const string Inventory = "inventory";
    public const string Library = "library";
    public const string Tournament = "tournament";
    public const string Trophy = "trophy";
    public const string Sound = "sound";

    /// <summary>Resource path of the atlas picture.</summary>
    public const string AtlasPath = "UI/IconAtlas";

    /// <summary>Resource path of the sprite table.</summary>
    public const string TablePath = "UI/IconAtlasTable";

    private static Dictionary<string, Sprite>? _sprites;

    /// <summary>Every icon by name; empty (with one error line) when the atlas cannot be read.</summary>
    public static IReadOnlyDictionary<string, Sprite> Sprites => _sprites ??= Load();

    /// <summary>The icon of that name, or null when the atlas has none.</summary>
    public static Sprite? Get(string name) => Sprites.GetValueOrDefault(name);

    /// <summary>Forgets the loaded atlas (tests point the resources elsewhere).</summary>
    public static void Reset() => _sprites = null;

    private static Dictionary<string, Sprite> Load()
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        try
        {
            var png = Resources.LoadBytes(AtlasPath) ?? throw new InvalidDataException("the atlas picture is missing");
            var table = Resources.LoadText(TablePath) ?? throw new InvalidDataException("the sprite table is missing");
            var texture = PngDecoder.Decode(png);
            texture.Name = "icon-atlas";
            foreach (var entry in (JArray)JObject.Parse(table)["sprites"]!)
            {
                var name = (string)entry["name"]!;
                var rect = new Rect((int)entry["x"]!, (int)entry["y"]!, (int)entry["w"]!, (int)entry["h"]!);
                if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
                    throw new InvalidDataException("icon " + name + " lies outside the atlas");
                sprites[name] = Sprite.Create(texture, rect, name: name);
            }
            // Labels show icons inline with <sprite name=…>.
            foreach (var sprite in sprites.Values)
                Engine.UI.Text.SpriteAsset.Default.Add(sprite);
        }
        catch (Exception ex) when (ex is InvalidDataException or Newtonsoft.Json.JsonException or InvalidCastException or NullReferenceException)
        {
            Log.Error("Icon atlas not loaded: " + ex.Message);
            sprites.Clear();
        }
        return sprites;
    }
}
