using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>The type scale on the DejaVu faces, in canvas units of the 1080 × 1920 reference screen.</summary>
public static class TypeScale
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>Logos and the big numbers of a result.</summary>
    public const float Display = 96f;

    /// <summary>Screen and popup titles.</summary>
    public const float Title = 60f;

    /// <summary>Section heads and button labels.</summary>
    public const float Heading = 44f;

    /// <summary>Running text.</summary>
    public const float Body = 38f;

    /// <summary>Small print: ids, versions, hints.</summary>
    public const float Caption = 30f;

    private static FontAsset? _regular;
    private static FontAsset? _bold;

    /// <summary>The regular face (the language font takes over where a label has one).</summary>
    public static FontAsset Regular => _regular ??= Load("theme-regular", "DejaVuSans.ttf");

    /// <summary>The bold face of titles and buttons.</summary>
    public static FontAsset Bold => _bold ??= Load("theme-bold", "DejaVuSans-Bold.ttf");

    // A missing bold file falls back to the default face rather than to nothing.
    private static FontAsset Load(string name, string file)
    {
        var path = Folder + file;
        return File.Exists(path) ? new FontAsset(name, path) : LanguageFonts.Default;
    }
}
