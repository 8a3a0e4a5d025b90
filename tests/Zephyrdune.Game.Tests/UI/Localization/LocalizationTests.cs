/*
 * Tests the loading of language tables, text lookup, Arabic shaping, font choice and the
 * components that put localized text and fonts on labels. The looked-up texts live in static
 * state, so the constructor and Dispose clear it around each test. A typical test writes a table
 * file under the streaming path, builds a localization object with the listed languages, loads one
 * and waits for its callback. Component tests skip the files and feed a table straight into the
 * static store.
 */
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Localization;
using LocalizationSingleton = Zephyrdune.Game.UI.Localization.Localization;

namespace Zephyrdune.Game.Tests.UI;

public sealed class LocalizationTests : CanvasTestBase
{
    /// <summary>
    /// A path that cannot be read is enough here, because tests using this font only compare the
    /// reference.
    /// </summary>
    private readonly FontAsset _enFont = new("EN", "/nowhere/en.ttf");

    public LocalizationTests()
    {
        // These collections are static. Texts from an earlier test would be found by lookups here,
        // and glyph warnings already given would not be given again.
        LocalizationSingleton.contents.Clear();
        LocalizationSingleton.WarnedMissingGlyphs.Clear();
    }

    public override void Dispose()
    {
        LocalizationSingleton.contents.Clear();
        LanguageFonts.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Only EN gets a regular font, so a load of another language has to obtain one elsewhere. The
    /// table is set before the component is attached.
    /// </summary>
    private LocalizationSingleton MakeLocalization(params string[] codes)
    {
        var table = new LanguageDataZ();
        foreach (var code in codes)
            table.infos.Add(new LanguageInfo { Name = code, RegularFont = code == "EN" ? _enFont : null, RegularMaterial = FontMaterial.Normal });
        return new SceneObject("localization").AddComponent(new LocalizationSingleton { languageData = table });
    }

    /// <summary>
    /// One file per language code, with an id and its text on each line, separated by a bar.
    /// </summary>
    private void WriteTable(string code, string text)
    {
        var dir = Path.Combine(StreamingPath, "Localizations");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".txt"), text);
    }

    /// <summary>
    /// Forces the load even for the current language, then runs the host until the callback fires,
    /// because the load need not be finished when LoadLanguage returns.
    /// </summary>
    private void Load(LocalizationSingleton loc, string code)
    {
        var done = false;
        loc.LoadLanguage(code, true, () => done = true);
        Assert.True(RunUntilReal(() => done));
    }

    [Fact]
    public void Before_anything_is_loaded_a_lookup_gives_the_id()
    {
        Assert.Equal("UI_OK", LocalizationSingleton.GetTextWithID("UI_OK"));
        // The same answer is expected with no localization object at all and with one that has
        // loaded nothing.
        MakeLocalization("EN");
        Assert.Equal("UI_OK", LocalizationSingleton.GetTextWithID("UI_OK"));
    }

    [Fact]
    public void The_text_table_keeps_the_first_occurrence_and_reads_line_breaks()
    {
        // The second A is ignored, blank lines are skipped, a written backslash-n becomes a line
        // break and the third field of B is dropped. A carriage return stays in the text. D has a
        // bar and so counts as an empty text, while nobar has none and is reported.
        LocalizationSingleton.ReadTextTable("A|first\nA|second\n\n   \nB|two\\nlines|ignored\nC|with cr\r\nnobar\nD|");

        Assert.Equal("first", LocalizationSingleton.GetTextWithID("A"));
        Assert.Equal("two\nlines", LocalizationSingleton.GetTextWithID("B"));
        Assert.Equal("with cr\r", LocalizationSingleton.GetTextWithID("C"));
        Assert.Equal("", LocalizationSingleton.GetTextWithID("D"));
        Assert.Equal("nobar", LocalizationSingleton.GetTextWithID("nobar"));
        Assert.Contains(Errors, e => e.StartsWith("[Localization]nobar-", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_language_reads_its_streaming_table_saves_it_and_then_calls_back()
    {
        WriteTable("FR", "UI_OK|D'accord\n");
        var loc = MakeLocalization("EN", "FR");

        Load(loc, "FR");

        Assert.Equal("D'accord", LocalizationSingleton.GetTextWithID("UI_OK"));
        Assert.Equal("FR", loc.CurrentLanguage);
        Assert.Equal("FR", OfflineData.GetString("LANGUAGE"));
    }

    [Fact]
    public void A_switch_drops_the_old_texts_and_a_missing_table_is_not_saved_as_the_choice()
    {
        WriteTable("EN", "UI_OK|OK\nUI_NO|No\n");
        WriteTable("FR", "UI_OK|D'accord\n");
        var loc = MakeLocalization("EN", "FR", "DE");
        Load(loc, "EN");

        Load(loc, "FR");
        Assert.Equal("D'accord", LocalizationSingleton.GetTextWithID("UI_OK"));
        // Only the EN table has this id. Getting the id back shows that the EN texts were removed,
        // not merely overwritten.
        Assert.Equal("UI_NO", LocalizationSingleton.GetTextWithID("UI_NO"));

        // DE is listed but has no file: it becomes the current language with no texts, while the
        // saved choice stays FR for the next start.
        Load(loc, "DE");
        Assert.Equal("DE", loc.CurrentLanguage);
        Assert.Equal("UI_OK", LocalizationSingleton.GetTextWithID("UI_OK"));
        Assert.Equal("FR", OfflineData.GetString("LANGUAGE"));
    }

    [Fact]
    public void An_unlisted_language_falls_back_to_EN_with_an_error_line()
    {
        WriteTable("EN", "UI_OK|OK\n");
        var loc = MakeLocalization("EN");

        // XX is not in the language table, so EN is loaded and saved in its place.
        Load(loc, "XX");

        Assert.Equal("EN", loc.CurrentLanguage);
        Assert.Equal("EN", OfflineData.GetString("LANGUAGE"));
        Assert.Contains("[Localization]Language XX has not supported yet", Errors);
    }

    [Fact]
    public void Loading_the_current_language_without_force_only_calls_back()
    {
        WriteTable("EN", "UI_OK|OK\n");
        var loc = MakeLocalization("EN");
        Load(loc, "EN");
        // Wiping the saved choice and changing the file makes any reload or save visible: the text
        // would read "changed" or the key would be back.
        Prefs.DeleteAll();
        WriteTable("EN", "UI_OK|changed\n");

        var called = 0;
        loc.LoadLanguage("EN", false, () => called++);

        // The callback has already run when LoadLanguage returns, before any frame.
        Assert.Equal(1, called);
        Host.RunFrames(3);
        Assert.Equal("OK", LocalizationSingleton.GetTextWithID("UI_OK"));
        Assert.False(OfflineData.ContainsKey("LANGUAGE"));
    }

    [Fact]
    public void Initialize_takes_the_saved_language()
    {
        WriteTable("DE", "UI_OK|Gut\n");
        OfflineData.SetString("LANGUAGE", "DE");
        var loc = MakeLocalization("EN", "DE");

        loc.Initialize();
        // Initialize takes no callback here, so the wait is for the text itself to appear.
        Assert.True(RunUntilReal(() => LocalizationSingleton.GetTextWithID("UI_OK") == "Gut"));

        Assert.Equal("DE", loc.CurrentLanguage);
    }

    /// <summary>
    /// Region and script are ignored, so both Chinese cultures give ZH, and a language without a
    /// mapping gives EN.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "FR")]
    [InlineData("zh-Hans", "ZH")]
    [InlineData("zh-TW", "ZH")]
    [InlineData("ar-EG", "AR")]
    [InlineData("ko-KR", "KO")]
    [InlineData("it-IT", "EN")]
    public void The_device_language_maps_to_a_code(string culture, string code)
    {
        // The culture belongs to the running thread, so it has to be restored for whatever runs
        // there next.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal(code, LocalizationSingleton.GetSystemLanguage());
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData(FONT_SIZE.SUPER_LARGE, 105)]
    [InlineData(FONT_SIZE.LARGE, 70)]
    [InlineData(FONT_SIZE.MEDIUM_LARGE, 60)]
    [InlineData(FONT_SIZE.MEDIUM, 50)]
    [InlineData(FONT_SIZE.VERY_SMALL, 35)]
    [InlineData((FONT_SIZE)42, 50)]
    public void Font_sizes_come_by_name_and_unknown_ones_are_medium(FONT_SIZE size, int expected)
    {
        // A new LanguageInfo is used, so these are its default sizes. The value 42 is no member of
        // the enum and gets the 50 of MEDIUM.
        Assert.Equal(expected, new LanguageInfo().GetSize(size));
    }

    [Fact]
    public void A_language_with_its_own_script_takes_the_installed_font_falling_back_to_EN_and_warns_once_when_glyphs_are_missing()
    {
        // The fonts-dejavu-core files draw no Japanese; a font file that cannot be read would count as drawing everything.
        var bold = Path.Combine(Path.GetDirectoryName(TextMetrics.DefaultFontPath)!, "DejaVuSans-Bold.ttf");
        Assert.True(File.Exists(bold), "the default fonts (fonts-dejavu-core) must be installed");
        LanguageFonts.Register("JA", ["/nowhere/cjk.ttc"]);
        WriteTable("JA", "UI_OK|OK\n");
        var loc = MakeLocalization("EN", "JA");
        var enFont = new FontAsset("EN", bold);
        // The shared EN font has an unreadable path and would count as drawing everything, which
        // would suppress the warning. A real font without Japanese glyphs is needed as the
        // fallback.
        loc.languageData!.infos[0].RegularFont = enFont;

        // JA is loaded twice with EN in between, so a single warning proves that it is not
        // repeated, and a single fallback font that the second load does not append another.
        Load(loc, "JA");
        Load(loc, "EN");
        Load(loc, "JA");

        var font = loc.CurrentLanguageInfo!.RegularFont!;
        Assert.Equal(LanguageFonts.Get("JA").Path, font.Path);
        Assert.Same(enFont, Assert.Single(font.FallbackFonts));
        Assert.Same(FontMaterial.Outline, loc.CurrentLanguageInfo.OutlineMaterial);
        Assert.Single(LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("JA glyphs"));
    }

    [Fact]
    public void Arabic_texts_are_shaped_when_the_language_is_arabic()
    {
        LocalizationSingleton.ReadTextTable("HELLO|سلام\n");
        // No Arabic language is current yet, so the stored text comes back untouched.
        Assert.Equal("سلام", LocalizationSingleton.GetTextWithID("HELLO"));

        var loc = MakeLocalization("EN", "AR");
        // The table was read before this call, so shaping has to happen at lookup. The result is
        // checked before any frame runs, as no AR table exists to supply the text once the load
        // has gone through.
        loc.LoadLanguage("AR", true, null);

        // Four letters give three glyphs in reversed order: the final letter alone, then lam and
        // alef merged into one ligature, then the first letter in its initial form.
        Assert.Equal("\uFEE1\uFEFC\uFEB3", LocalizationSingleton.GetTextWithID("HELLO"));
    }

    /// <summary>
    /// The first row shows initial, medial and final forms, reversed for display. In the fourth,
    /// dal does not join to the letter after it, so both letters keep their isolated forms. Digits
    /// keep their own order within the reversed line.
    /// </summary>
    [Theory]
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    [InlineData("ب 12", "12 \uFE8F")]
    [InlineData("ء", "\uFE80")]
    [InlineData("دب", "\uFE8F\uFEA9")]
    [InlineData("plain", "plain")]
    [InlineData("ب [score]", "[score] \uFE8F")]                       // a template's key stays one readable unit
    [InlineData("ب [cur]/[total]", "[cur]/[total] \uFE8F")]
    [InlineData("ب <sprite name=gem>5", "<sprite name=gem>5 \uFE8F")] // so does a rich-text tag
    [InlineData("(ب)", "(\uFE8F)")]                                  // brackets are mirrored
    public void The_shaper_joins_letters_and_puts_lines_in_visual_order(string text, string expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(text));
    }

    private (SceneObject Obj, Label Label) LabelObject(string text)
    {
        var o = Ui("label");
        var label = o.AddComponent<Label>();
        label.Text = text;
        return (o, label);
    }

    [Fact]
    public void A_text_loader_fills_its_label_keeps_it_for_a_blank_text_and_follows_language_changes()
    {
        var events = new SceneObject("events").AddComponent<EventListener>();
        LocalizationSingleton.ReadTextTable("UI_OK|OK\nBLANK| \n");
        var (o, label) = LabelObject("editor");
        var loader = o.AddComponent(new AutoLoadLocalization { String_ID = "UI_OK" });
        Assert.Equal("OK", label.Text);
        Host.RunFrame();

        loader.String_ID = "BLANK";
        // Switching the component off and on makes it load again with the new id. The text for
        // BLANK is only a space, so the label keeps "OK".
        loader.Enabled = false;
        loader.Enabled = true;
        Assert.Equal("OK", label.Text);

        loader.String_ID = "UI_OK";
        // Reading a second table replaces the earlier text; the rule that the first occurrence
        // wins holds within one table.
        LocalizationSingleton.ReadTextTable("UI_OK|Bien\n");
        events.DispatchLanguageChanged();
        Assert.Equal("Bien", label.Text);

        EngineObject.Destroy(o);
        Host.RunFrame();
        // No assertion follows: the check is that a dispatch after the loader's destruction does
        // not throw.
        events.DispatchLanguageChanged();
    }

    // The shop's screens bind their texts like every other screen: the text, not its id, at once and after a change.
    [Fact]
    public void A_shop_cards_text_is_in_the_current_language_and_follows_language_changes()
    {
        // Reuses a hub that is already there, because a second one would be destroyed and never
        // become the instance.
        var events = EventManager.Instance ?? new SceneObject("events").AddComponent<EventManager>();
        var texts = Tree.Get("s")!;
        // The text must be set before the card is built, since the label is expected to show it at
        // once.
        texts.SetLeaf("SHOP_OWNED", "Owned");
        var card = Game.Screens.Shop.ShopTemplates.BuildShopItemCard();
        var label = card.Transform.Find("OwnedPanel")!.Find("Badge")!.Find("Label")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Owned", label.Text);

        texts.SetLeaf("SHOP_OWNED", "Erworben");
        // The event makes the label read its text again. No language is loaded here; the new text
        // was put in the tree just above.
        events.Invoke(EventNames.LanguageChange, "DE");
        Assert.Equal("Erworben", label.Text);
        Assert.NotNull(label.SceneObject.GetComponent<LocalizedLabel>());
    }

    [Fact]
    public void The_calculator_question_fills_in_its_result_and_steps_and_a_bad_format_keeps_the_label()
    {
        LocalizationSingleton.ReadTextTable("Q|Reach {0} in {1} steps\nBAD|Reach {2}\n");
        var (o, label) = LabelObject("editor");
        o.AddComponent(new CalculatorQuestionLocalization { String_ID = "Q", UpdateText = label, result = 12.5f, steps = 3 });
        Assert.Equal("Reach 12.5 in 3 steps", label.Text);

        var (o2, label2) = LabelObject("editor");
        // This text asks for a third value, but only the result and the steps are supplied.
        // Formatting fails, the label keeps its text and the error line names the id.
        o2.AddComponent(new CalculatorQuestionLocalization { String_ID = "BAD", UpdateText = label2 });
        Assert.Equal("editor", label2.Text);
        Assert.Contains(Errors, e => e.Contains("\"BAD\""));
    }

    [Fact]
    public void A_font_loader_takes_the_current_languages_font_and_the_material_it_asks_for()
    {
        var (o, label) = LabelObject("x");
        // No localization object exists yet, so there is no font to take and the label's font
        // stays null.
        o.AddComponent(new AutoLoadFont { IsOutlineText = true });
        Assert.Null(label.Font);

        var loc = MakeLocalization("EN");
        loc.LoadLanguage("EN", true, null);
        // The helper sets only the regular material, so the outline one is added here. It must be
        // in place before the loaders are attached, as they are checked without a frame being run.
        loc.CurrentLanguageInfo!.OutlineMaterial = FontMaterial.Outline;
        var plain = LabelObject("y");
        plain.Obj.AddComponent(new AutoLoadFontCanvas());
        var outlined = LabelObject("z");
        outlined.Obj.AddComponent(new AutoLoadFont { IsOutlineText = true });

        Assert.Same(_enFont, plain.Label.Font);
        Assert.Same(FontMaterial.Normal, plain.Label.FontMaterial);
        Assert.Same(FontMaterial.Outline, outlined.Label.FontMaterial);
    }
}
