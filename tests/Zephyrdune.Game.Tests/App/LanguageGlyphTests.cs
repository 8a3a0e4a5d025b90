using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Tests.App;

/// <summary>Every character of every language file gets its place in the glyph raster of the font that draws it, at every
/// size the screens draw text: none is dropped for want of room.</summary>
public sealed class LanguageGlyphTests
{
    private static readonly string LangFolder = Path.Combine(RepositoryRoot(), "src", "Zephyrdune.Game", "Resources", "Lang");

    // The type scale and the language table's sizes, at a half-height window and at the reference height.
    private static readonly float[] Sizes = new[] { 96f, 60f, 44f, 38f, 30f, 105f, 85f, 70f, 50f, 40f, 35f }
        .SelectMany(s => new[] { s * 0.5f, s })
        .Select(s => Math.Min(MathF.Round(s), 128f))
        .Distinct().Order().ToArray();

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(LangFolder, "*.txt").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_the_language_has_a_glyph_place_at_every_size(string code)
    {
        var text = Texts(code);
        var missing = new List<string>();
        foreach (var face in new[] { TypeScale.Regular, TypeScale.Bold })
        {
            // The characters each font of the face's chain draws.
            var byFont = new Dictionary<string, StringBuilder>(StringComparer.Ordinal);
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || !face.CanDraw(rune.Value))
                    continue;
                var path = face.ResolvePath(rune.Value);
                if (!byFont.TryGetValue(path, out var chars))
                    byFont[path] = chars = new StringBuilder();
                chars.Append(rune.ToString());
            }
            foreach (var (path, chars) in byFont)
            {
                foreach (var size in Sizes)
                    foreach (var cp in TextMetrics.UnplacedGlyphs(chars.ToString(), size, path))
                        missing.Add($"{char.ConvertFromUtf32(cp)} (U+{cp:X4}) in {Path.GetFileName(path)} at {size}");
            }
        }
        Assert.True(missing.Count == 0, $"{code}: {missing.Count} glyphs have no place, e.g. {string.Join(", ", missing.Take(8))}");
    }

    /// <summary>All the texts of a language file as the screens draw them (Arabic shaped into its letter forms).</summary>
    private static string Texts(string code)
    {
        var all = new StringBuilder();
        foreach (var line in File.ReadLines(Path.Combine(LangFolder, code + ".txt")))
        {
            int eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq < 0)
                continue;
            all.Append(line.AsSpan(eq + 1).Trim()).Append(' ');
        }
        var text = all.ToString().Replace("\\n", " ");
        return code == "AR" ? ArabicShaper.Shape(text) : text;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
