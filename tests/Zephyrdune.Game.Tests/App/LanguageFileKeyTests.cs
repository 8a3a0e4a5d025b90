using System.Text.RegularExpressions;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Tests.App;

/// <summary>Every text id the game's code looks up exists in every language file the language list names, and no file
/// holds an id the code never uses; each file parses, and each template keeps the placeholders of the English one.</summary>
public sealed partial class LanguageFileKeyTests
{
    private static readonly string Root = RepositoryRoot();
    private static readonly string GameSource = Path.Combine(Root, "src", "Zephyrdune.Game");
    private static readonly string LangFolder = Path.Combine(GameSource, "Resources", "Lang");

    // Ids the code looks up: a "[/s.ID]" path in any text; the id literals among the arguments of a lookup (GameTexts.Get
    // and Format, LocalizedLabel.Bind, the hub's localized-text calls, and the screens' label builders that take ids);
    // an icon-and-id pair of a tab table; a constant whose name says it holds a text id.
    [GeneratedRegex(@"\[/s\.([A-Za-z0-9_.]+)\]")]
    private static partial Regex ContextPath();

    [GeneratedRegex(@"(?:GameTexts\.(?:Get|Format)|LocalizedLabel\.Bind|GetLocalized\w*|VersionViewParts\.(?:Message|Button)|(?<![\w.])(?:Loc|ModeButton|Badge|VolumeRow))\(")]
    private static partial Regex LookupCall();

    [GeneratedRegex(@"\(IconAtlas\.\w+, ""([A-Z][A-Z0-9_]*)""")]
    private static partial Regex TabEntry();

    [GeneratedRegex(@"const string \w*TextId\w* = ""([A-Z][A-Z0-9_]*)""")]
    private static partial Regex TextIdConstant();

    [GeneratedRegex(@"""([A-Z][A-Z0-9_]*)""")]
    private static partial Regex AnyLiteral();

    [GeneratedRegex(@"\[([a-z_]+)\]")]
    private static partial Regex Placeholder();

    private static IEnumerable<(string File, string Text)> Sources() =>
        Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => (f, File.ReadAllText(f)))
            // The game database's tables and the game scripts name their display texts as "[/s.ID]" paths too.
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "content", "tables"), "*.json").Select(f => (f, File.ReadAllText(f))))
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "content", "scripts"), "*.txt", SearchOption.AllDirectories).Select(f => (f, File.ReadAllText(f))));

    /// <summary>The ids the code looks up, each with a file that uses it.</summary>
    public static Dictionary<string, string> UsedIds()
    {
        var used = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, text) in Sources())
        {
            var name = Path.GetRelativePath(GameSource, file);
            foreach (var regex in new[] { ContextPath(), TabEntry(), TextIdConstant() })
                foreach (Match m in regex.Matches(text))
                    used.TryAdd(m.Groups[1].Value, name);
            foreach (Match call in LookupCall().Matches(text))
                foreach (Match m in AnyLiteral().Matches(Arguments(text, call.Index + call.Length)))
                    used.TryAdd(m.Groups[1].Value, name);
        }
        return used;
    }

    // The text of a call's arguments: from just after its "(" to the matching ")", skipping string literals.
    private static string Arguments(string text, int start)
    {
        var depth = 1;
        for (var i = start; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '"':
                    i = text.IndexOf('"', i + 1);
                    if (i < 0)
                        return text[start..];
                    break;
                case '(':
                    depth++;
                    break;
                case ')':
                    if (--depth == 0)
                        return text[start..i];
                    break;
            }
        }
        return text[start..];
    }

    private static HashSet<string> AllLiterals()
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, text) in Sources())
        {
            foreach (Match m in AnyLiteral().Matches(text))
                all.Add(m.Groups[1].Value);
            foreach (Match m in ContextPath().Matches(text))
                all.Add(m.Groups[1].Value);
        }
        return all;
    }

    public static IReadOnlyList<string> Codes() =>
        GameApplication.ReadLanguageList(File.ReadAllText(Path.Combine(GameSource, "Resources", "LangList.txt"))).ToList();

    private static Dictionary<string, string> Entries(string code)
    {
        var file = LanguageFile.Parse(File.ReadAllText(Path.Combine(LangFolder, code + ".txt")));
        var entries = file.Globals.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        foreach (var (name, section) in file.Sections)
            foreach (var (key, value) in section)
                entries[name + "." + key] = value;
        return entries;
    }

    public static TheoryData<string> LanguageCodes()
    {
        var data = new TheoryData<string>();
        foreach (var code in Codes())
            data.Add(code);
        return data;
    }

    [Fact]
    public void The_language_list_names_the_eleven_languages_each_with_its_file_and_no_file_is_left_out()
    {
        Assert.Equal(["EN", "AR", "DE", "ES", "FR", "JA", "KO", "PT", "RU", "VI", "ZH"], Codes());
        var files = Directory.EnumerateFiles(LangFolder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(Codes().Order(StringComparer.Ordinal), files);
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void Every_id_the_code_looks_up_is_in_the_file(string code)
    {
        var entries = Entries(code);
        var missing = UsedIds().Where(u => !entries.ContainsKey(u.Key)).Select(u => u.Key + " (" + u.Value + ")").ToList();
        Assert.True(missing.Count == 0, code + ".txt lacks: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void The_file_holds_no_id_the_code_never_uses(string code)
    {
        var literals = AllLiterals();
        var unused = Entries(code).Keys.Where(k => !literals.Contains(k)).ToList();
        Assert.True(unused.Count == 0, code + ".txt holds ids no code uses: " + string.Join(", ", unused));
    }

    [Theory]
    [MemberData(nameof(LanguageCodes))]
    public void The_file_has_the_same_ids_as_English_each_translated_with_the_same_placeholders(string code)
    {
        var english = Entries("EN");
        var entries = Entries(code);
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), entries.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in english)
        {
            var value = entries[key];
            Assert.False(string.IsNullOrWhiteSpace(value), code + " " + key + " is empty");
            Assert.Equal(Placeholders(text), Placeholders(value));
            // Each value resolves its escapes as the game will when it loads the file.
            _ = LanguageFile.Unescape(value);
        }
    }

    private static string[] Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_scanner_finds_ids_in_context_paths_lookup_calls_and_text_id_constants()
    {
        var used = UsedIds();
        // One of each way the code names an id.
        Assert.Contains("UI_RETRY", used.Keys);            // "[/s.UI_RETRY]"
        Assert.Contains("RESULT_NEW_BEST", used.Keys);     // LocalizedLabel.Bind(..., "RESULT_NEW_BEST")
        Assert.Contains("UI_BEST_SCORE", used.Keys);       // GameTexts.Format("UI_BEST_SCORE", ...)
        Assert.Contains("RESULT_ERROR_TOO_SOON", used.Keys); // a const ...TextId
        Assert.DoesNotContain("UNLOCK_SONG", used.Keys);   // an event name is no text id
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Zephyrdune.slnx above " + AppContext.BaseDirectory);
    }
}
