/*
 * Checks how language files are parsed, unescaped and loaded into the context tree that text
 * lookups read. Parser tests call LanguageFile directly, while loading tests write small files
 * into a folder of their own and point the hub's language source at it. A load parses the file,
 * stores its entries under the "s" node, then records the language and raises the change event.
 * The failure tests pin down how far a load gets before each kind of error stops it.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Localization;

namespace Zephyrdune.Game.Tests.App;

public sealed class LanguageTests : HubTest
{
    /// <summary>
    /// The random suffix keeps each test instance's files apart, as the folder lies under the
    /// shared resources path.
    /// </summary>
    private readonly string _folder = "TestLang" + Guid.NewGuid().ToString("N");

    public LanguageTests()
    {
        // The context must exist before its "s" node can be fetched as the place where localized
        // texts are stored.
        Context.Init();
        Hub.localizedTextContext = Context.Root!.Get("s");
        Hub.languageDataSource = code => new LanguageData { filePath = _folder + "/" + code };
    }

    private void WriteLanguage(string code, string text)
    {
        var folder = Path.Combine(Application.ResourcesPath, _folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, code + ".txt"), text);
    }

    public override void Dispose()
    {
        var folder = Path.Combine(Application.ResourcesPath, _folder);
        // Tests that only parse strings never create the folder, so its absence is normal.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Arabic_is_shaped_as_it_loads_and_its_templates_still_fill()
    {
        WriteLanguage("EN", "UI_BEST_SCORE = Best [score]\nUI_WAIT_TIME = Come back in [time]\n");
        WriteLanguage("AR", "UI_BEST_SCORE = الأفضل [score]\nUI_WAIT_TIME = عد بعد [time]\n");
        Hub.languageList.AddRange(["EN", "AR"]);

        Hub.LoadLanguage("AR");

        Assert.Equal(ArabicShaper.Shape("الأفضل [score]"), Hub.GetLocalizedText("UI_BEST_SCORE"));
        // Letters above U+0600 must all lie in the Arabic presentation forms, so one left unshaped
        // fails here. The Latin letters of the placeholder fall below the limit and are ignored.
        Assert.All(Hub.GetLocalizedText("UI_BEST_SCORE").Where(char.IsLetter).Where(c => c > 0x600), c => Assert.InRange(c, '\uFE70', '\uFEFF'));
        // The value lands where the template names it, on the left of the right-to-left words.
        Assert.StartsWith("17900 ", Zephyrdune.Game.UI.Views.GameTexts.Format("UI_BEST_SCORE", ("score", 17900)), StringComparison.Ordinal);
        Assert.StartsWith("<sprite name=clock>", Hub.GetWaitTimeText(90), StringComparison.Ordinal);

        Hub.LoadLanguage("EN");
        Assert.Equal("Best [score]", Hub.GetLocalizedText("UI_BEST_SCORE"));
    }

    [Fact]
    public void A_file_with_comments_sections_blanks_and_crlf_lands_in_the_tree_in_order()
    {
        // Only the first "=" splits a line, so B keeps "x=y". Menu.Play comes before any header
        // and stays a global despite its dot. Text after "}" is dropped, and "#" starts a comment
        // only at the beginning of a line, after any indent.
        var file = LanguageFile.Parse("# header\r\n\r\nA = one\r\n  # indented comment\nB=x=y\n   \nMenu.Play = go\n{ Menu } ignored\n  Title  =  Main menu  \nC = v # not a comment\n");

        Assert.Equal(["A=one", "B=x=y", "Menu.Play=go"], file.Globals.Select(e => e.Key + "=" + e.Value));
        var section = Assert.Single(file.Sections);
        Assert.Equal("Menu", section.Name);
        Assert.Equal(["Title=Main menu", "C=v # not a comment"], section.Entries.Select(e => e.Key + "=" + e.Value));
    }

    [Theory]
    [InlineData("{Menu\nA = b", 1, "without \"}\"")]
    [InlineData("A = 1\n{S}\n{S}", 3, "appears twice")]
    [InlineData("A = 1\nA = 2", 2, "appears twice")]
    [InlineData(" = 2", 1, "without a key")]
    [InlineData("A = 1\njust words", 2, "neither")]
    public void A_syntax_error_names_its_line(string text, int line, string what)
    {
        var error = Assert.Throws<FormatException>(() => LanguageFile.Parse(text));
        Assert.Contains("line " + line + ":", error.Message);
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void The_same_key_may_appear_once_per_section_and_among_the_globals()
    {
        // Keys need to be unique only within their own scope, so A can hold 1 among the globals, 2
        // in S and 3 in T.
        var file = LanguageFile.Parse("A = 1\n{S}\nA = 2\n{T}\nA = 3");
        Assert.Equal(["1", "2", "3"], file.Sections.Select(s => s.Entries[0].Value).Prepend(file.Globals[0].Value));
    }

    [Theory]
    [InlineData(@"smile\U0001F600now", "smile\U0001F600now")]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"\U00000041\U00000042", "AB")]
    [InlineData(@"keep \t and \u0041 and \", @"keep \t and \u0041 and \")]
    [InlineData(@"\U0000005Cn", "\n")] // line breaks are resolved after the code points
    public void Escapes_turn_code_points_and_line_breaks_into_characters(string value, string expected) =>
        Assert.Equal(expected, LanguageFile.Unescape(value));

    /// <summary>
    /// In order: too few digits, a non-hex digit, a value just above the U+10FFFF limit, one far
    /// above it, and a surrogate, which is no character by itself.
    /// </summary>
    [Theory]
    [InlineData(@"\U0001F60")]
    [InlineData(@"\U0001F60G!")]
    [InlineData(@"\U00110000")]
    [InlineData(@"\UFFFFFFFF")]
    [InlineData(@"\U0000D800")]
    public void A_bad_code_point_is_an_error(string value) => Assert.Throws<FormatException>(() => LanguageFile.Unescape(value));

    [Fact]
    public void The_language_list_keeps_non_blank_lines_untrimmed() =>
        Assert.Equal(["EN", " DE", "JA"], GameApplication.ReadLanguageList("EN\r\n\r\n DE\r\n   \nJA\n"));

    [Theory]
    [InlineData("Chinese (Traditional)", "ZH")]
    [InlineData("German", "DE")]
    [InlineData("Vietnamese", "VI")]
    [InlineData("French", "EN")]
    [InlineData("Korean", "EN")]
    public void Device_languages_map_to_codes(string language, string code) => Assert.Equal(code, GameApplication.LanguageCode(language));

    [Fact]
    public void Loading_a_language_fills_the_node_and_a_second_language_keeps_what_it_lacks()
    {
        WriteLanguage("EN", "HELLO = Hello\\nthere\nONLY_EN = only\n{Shop}\nTitle = Shop \\U0001F6D2");
        WriteLanguage("DE", "HELLO = Hallo");
        Hub.languageList.AddRange(["EN", "DE"]);
        Listen(EventNames.LanguageChange);

        // Loading DE, EN, then DE again shows that a load overwrites the ids its file has and
        // leaves the others: HELLO returns to Hallo while ONLY_EN keeps its English text.
        Hub.LoadLanguage("DE");
        Hub.LoadLanguage(0);
        Hub.LoadLanguage("DE");

        Assert.Equal("Hallo", Hub.GetLocalizedText("HELLO"));
        Assert.Equal("only", Hub.GetLocalizedText("ONLY_EN"));
        Assert.Equal("Shop \U0001F6D2", Hub.GetLocalizedText("Shop.Title"));
        // An unknown id comes back as its own text.
        Assert.Equal("MISSING_ID", Hub.GetLocalizedText("MISSING_ID"));
        // The id list describes the last file loaded, not everything in the tree, so ONLY_EN is
        // absent.
        Assert.Equal(["HELLO"], Hub.textIdList);
        Assert.Equal("DE", Context.Root!.GetValueOrElse("lang", ""));
        Assert.Equal("DE", OfflineData.GetString(GameApplication.LanguagePrefKey));
        // The event carries the language's index in the list: DE is 1 and EN is 0.
        Assert.Equal(["LANGUAGE_CHANGE:1", "LANGUAGE_CHANGE:0", "LANGUAGE_CHANGE:1"], Heard);
    }

    [Fact]
    public void A_broken_file_stores_nothing_and_an_unknown_code_loads_the_first_language()
    {
        WriteLanguage("EN", "HELLO = Hello");
        WriteLanguage("XX", "HELLO = Broken\nnot an entry");
        Hub.languageList.AddRange(["EN", "XX"]);
        Listen(EventNames.LanguageChange);

        // An unknown code logs an error and falls back to index 0, which raises the only event
        // heard.
        Hub.LoadLanguage("QQ");
        // The whole file is parsed before anything is stored, so the valid first line of XX does
        // not replace Hello, and the current language stays EN.
        Hub.LoadLanguage("XX");

        Assert.Equal("Hello", Hub.GetLocalizedText("HELLO"));
        Assert.Equal("EN", Context.Root!.GetValueOrElse("lang", ""));
        Assert.Equal(["LANGUAGE_CHANGE:0"], Heard);
        Assert.Contains(Errors, e => e.Contains("Language QQ not found"));
        Assert.Contains(Errors, e => e.Contains("line 2"));
    }

    [Fact]
    public void A_bad_escape_keeps_the_entries_before_it_and_stops_the_load_there()
    {
        // The line is well formed, so parsing succeeds; the short \U12 fails only when values are
        // unescaped one by one during storing. A is already in the tree by then, C is never
        // reached and reads back as its id, and the language is not recorded.
        WriteLanguage("EN", "A = first\nB = bad \\U12\nC = after");
        Hub.languageList.Add("EN");

        Hub.LoadLanguage(0);

        Assert.Equal("first", Hub.GetLocalizedText("A"));
        Assert.Equal("C", Hub.GetLocalizedText("C"));
        Assert.Null(Context.Root!.GetRawValue("lang"));
    }

    [Fact]
    public void The_built_in_english_file_gives_the_popup_and_wait_texts()
    {
        // Without a custom source the hub reads its own language files, so this test depends on
        // their real wording.
        Hub.languageDataSource = null;
        Hub.InitContext();

        Assert.Equal("EN", Hub.GetLanguageName());
        Assert.Equal("OK", GameApplication.ProcessText("[/s.UI_OK]"));
        // 3665 seconds is 3600 + 60 + 5, hence 1h 1m 5s.
        Assert.Equal("Come back in <sprite name=clock>1h 1m 5s", Hub.GetWaitTimeText(3665));
    }

    /// <summary>
    /// Gem and coin costs show an icon with the amount. A video cost shows its icon alone, ignoring
    /// the 3, and an IAP cost gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(ItemCostType.GEM, 250, "<sprite name=gem>250")]
    [InlineData(ItemCostType.COIN, 5, "<sprite name=coin>5")]
    [InlineData(ItemCostType.VIDEO, 3, "<sprite name=video>")]
    [InlineData(ItemCostType.IAP, 3, "")]
    public void Cost_texts(ItemCostType type, int amount, string text) =>
        Assert.Equal(text, GameApplication.GetCostText(new ItemCost { CostType = type, Amount = amount }));
}
