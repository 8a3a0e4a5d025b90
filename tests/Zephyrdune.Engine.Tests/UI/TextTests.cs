/*
 * Checks text from markup to draw commands: parsing into runs, line breaking, alignment, number
 * display, choice of fonts and allocation per frame. Most tests put a Label on the fixture's
 * canvas, run a frame through Draw or DrawnTexts and look at the text commands, of which a line
 * may need several when colour or font changes. Others call RichText, FontAsset or LanguageFonts
 * directly. Labels are sized in canvas units and drawn at half that scale, so measured widths are
 * scaled before they are compared with window positions. The font registry is static and is
 * cleared after each test.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Kind = Zephyrdune.Engine.UI.Text.RichTextElement.ElementKind;

namespace Zephyrdune.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// Tests that name these two paths need the fonts installed there.
    /// </summary>
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Mono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    public TextTests()
    {
        _canvas = UiFixture.MakeCanvas();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The registry is static and outlives the test instance, so languages registered by one
        // test would otherwise be visible to the next.
        LanguageFonts.Clear();
    }

    /// <summary>
    /// Pairs of markup and the expected parts in the short form built by the test: T for text with
    /// an optional colour after @, S for a sprite, B for a break. Closing a colour returns to the
    /// one around it. A tag that is unknown or malformed stays as literal text, while a closing tag
    /// with nothing open disappears. A carriage return and line feed together count as one break.
    /// </summary>
    public static TheoryData<string, string> Markup => new()
    {
        { "plain", "T:plain" },
        { "a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "T:a|T:b@FF0000|T:c@00FF00|T:d@FF0000|T:e" },
        { "x<sprite name=gem>y<sprite name=\"coin\">", "T:x|S:gem|T:y|S:coin" },
        { "a\nb<br>c\r\nd", "T:a|B|T:b|B|T:c|B|T:d" },
        { "1 < 2 <b>bold</b>", "T:1 < 2 <b>bold</b>" },
        { "<color=#XYZ>z", "T:<color=#XYZ>z" },
        { "</color>x<color=#0000FF>", "T:x" },
        { "<sprite>", "T:<sprite>" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_is_parsed_into_runs_sprites_and_breaks(string text, string expected)
    {
        // The colour is added only when a run has one, so text outside colour tags is told apart
        // from text with an explicit colour.
        var parts = RichText.Parse(text).Select(e => e.Kind switch
        {
            Kind.Text => "T:" + e.Text + (e.Color is { } c ? "@" + c.ToHtmlRgb() : ""),
            Kind.Sprite => "S:" + e.Text,
            _ => "B",
        });
        Assert.Equal(expected, string.Join("|", parts));
    }

    [Fact]
    public void Colour_tags_carry_alpha_and_strip_leaves_the_characters()
    {
        var e = RichText.Parse("<color=#FF000080>t</color>")[0];
        Assert.Equal(128 / 255f, e.Color!.Value.A, 3);
        // Stripping turns a break into a newline but leaves nothing in place of a sprite.
        Assert.Equal("ab\nc", RichText.StripTags("a<color=#123456>b</color><sprite name=x><br>c"));
    }

    /// <summary>
    /// The height of 1000 leaves room for the lines used here, so the width alone decides where
    /// text wraps.
    /// </summary>
    private Label MakeLabel(string text, float width, float fontSize = 40)
    {
        var rt = UiFixture.Rect(_canvas.Transform, "label", 0, 0, width, 1000);
        var label = rt.Add<Label>();
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Runs a frame of its own at each call, so changes made to a label just before are included.
    /// </summary>
    private List<DrawCommand> Draw()
    {
        _host.RunFrame();
        return _host.LastDrawList!.Commands.ToArray().ToList();
    }

    private List<string> DrawnTexts() => Draw().Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!).ToList();

    /// <summary>
    /// The smallest long is the hard case: its magnitude is one more than the largest long, so
    /// negating it before splitting off digits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, false, TextAnchor.MiddleLeft, "0")]
    [InlineData(1234L, false, TextAnchor.MiddleCenter, "1234")]
    [InlineData(-56L, false, TextAnchor.UpperRight, "-56")]
    [InlineData(1234567L, true, TextAnchor.MiddleCenter, "1,234,567")]
    [InlineData(999L, true, TextAnchor.LowerRight, "999")]
    [InlineData(long.MinValue, true, TextAnchor.MiddleLeft, "-9,223,372,036,854,775,808")]
    public void A_number_is_drawn_digit_by_digit_where_the_same_text_would_be(long value, bool grouped, TextAnchor alignment, string expected)
    {
        // The same value is shown twice, as a number above the centre and as text below it, and
        // the text serves as the reference for the number.
        var asNumber = UiFixture.Rect(_canvas.Transform, "number", 0, 300, 900, 120).Add<Label>();
        var asText = UiFixture.Rect(_canvas.Transform, "text", 0, -300, 900, 120).Add<Label>();
        foreach (var label in new[] { asNumber, asText })
        {
            label.FontSize = 48;
            label.Alignment = alignment;
        }
        asNumber.SetNumber(value, grouped);
        asText.Text = expected;

        // The number label sits above the text label on the screen.
        float middle = _canvas.RectTransform.GetScreenRect().Center.Y;
        var texts = Draw().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // Window y grows downwards, so the text label in the lower half has the larger y. The
        // plain string is one command, while the number may be several.
        var text = Assert.Single(texts, c => c.Rect.Y > middle);
        var runs = texts.Where(c => c.Rect.Y < middle).ToList();
        Assert.Equal(expected, text.Text);
        Assert.Equal(expected, string.Concat(runs.Select(r => r.Text)));
        // The runs start where the text starts (same alignment, same width, within the pixel the layout rounds to),
        // each one advance after the last, on the text's line.
        float shift = asNumber.RectTransform.GetScreenRect().Y - asText.RectTransform.GetScreenRect().Y;
        Assert.InRange(runs[0].Rect.X - text.Rect.X, -1f, 1f);
        Assert.All(runs, r => Assert.Equal(text.Rect.Y + shift, r.Rect.Y, 2));
        // Widths are laid out in canvas units (48) and drawn at the screen's scale.
        float scale = text.FontSize / 48f;
        // Each run must start where the one before it ends: its x plus its advance at the drawn
        // scale. Overlaps and gaps between digits would show up here.
        for (int i = 1; i < runs.Count; i++)
            Assert.Equal(runs[i - 1].Rect.X + TextMetrics.MeasureWidth(runs[i - 1].Text!, 48, runs[i - 1].FontPath) * scale, runs[i].Rect.X, 2);
        float textEnd = text.Rect.X + TextMetrics.MeasureWidth(expected, 48, text.FontPath) * scale;
        Assert.InRange(runs[^1].Rect.X + TextMetrics.MeasureWidth(runs[^1].Text!, 48, runs[^1].FontPath) * scale - textEnd, -1f, 1f);
        Assert.Equal(expected, asNumber.Text);
        Assert.Equal(value, asNumber.Number);
        // Assigning text ends number mode, so Number becomes null.
        asNumber.Text = "done";
        Assert.Null(asNumber.Number);
        // The other label still draws its own string, so the texts are filtered before counting.
        Assert.Equal("done", Assert.Single(DrawnTexts(), t => t == "done"));
    }

    [Fact]
    public void A_number_counting_up_every_frame_allocates_nothing_once_warm()
    {
        var label = UiFixture.Rect(_canvas.Transform, "score", 0, 0, 900, 120).Add<Label>();
        label.FontSize = 60;
        label.Alignment = TextAnchor.MiddleCenter;
        // Warm-up frames let caches and buffers fill before counting starts. They reach 1,073,
        // while the counted frames go up to 147,846, so longer numbers must not allocate either.
        for (int i = 0; i < 30; i++)
        {
            label.SetNumber(i * 37, groupThousands: true);
            _host.RunFrame();
        }
        // Counts only this thread's allocations, so work on other threads neither hides nor adds
        // anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            label.SetNumber(1000 + i * 1234, groupThousands: true);
            _host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void A_label_in_a_turned_panel_is_drawn_turned_with_its_lines_stepping_along_the_turned_axis(float degrees)
    {
        var panel = UiFixture.Rect(_canvas.Transform, "panel", 0, 0, 800, 800);
        panel.LocalEulerAngles = new Vector3(0, 0, degrees);
        var rt = UiFixture.Rect(panel, "label", 0, 0, 600, 400);
        var label = rt.Add<Label>();
        label.FontSize = 40;
        label.Text = "first\nsecond";
        var texts = Draw().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        // Counter-clockwise in the canvas (y up) is clockwise-negative on the screen (y down).
        foreach (var t in texts)
            Assert.Equal(0f, Math.IEEERemainder(t.Rotation + degrees, 360.0), 3);
        // The second line starts one line height "down" the turned panel: along (-sin, cos) of the screen angle.
        var step = texts[1].Rect.Min - texts[0].Rect.Min;
        float rad = -degrees * MathF.PI / 180f;
        // The window direction in which the turned panel's lines advance. For 90 degrees, rad is
        // -π/2 and the vector is (1, 0), so the second line lies to the right of the first.
        var down = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        // As "down" has length 1, the product equals the step's length only if both point the same
        // way. The check on the length below is needed because a step of zero would pass this one.
        Assert.Equal(step.Length(), Vector2.Dot(step, down), 2);
        Assert.True(step.Length() > 10f);
    }

    [Theory]
    [InlineData("歌曲")]      // Chinese
    [InlineData("名前のうた")] // Japanese
    [InlineData("노래")]      // Korean
    public void Characters_the_label_font_lacks_are_drawn_with_a_font_that_has_them(string text)
    {
        var label = MakeLabel("Song " + text, 1000);
        label.Font = new FontAsset("latin", Sans);
        var runs = Draw().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // Trimmed because the space between the two words may belong to this run.
        Assert.Contains(runs, r => r.Text!.Trim() == "Song" && r.FontPath == Sans);
        // The whole word must be a single run in one font, not a mix of fonts from character to
        // character.
        var cjk = Assert.Single(runs, r => r.Text == text);
        Assert.NotEqual(Sans, cjk.FontPath);
        Assert.Contains(cjk.FontPath, LanguageFonts.SharedFallbacks);
        var font = new FontAsset("picked", cjk.FontPath!);
        // Goes by code point, as HasGlyph takes a whole character and not half of a surrogate
        // pair.
        foreach (var rune in text.EnumerateRunes())
            Assert.True(font.HasGlyph(rune.Value), $"{cjk.FontPath} lacks U+{rune.Value:X4}");
    }

    [Fact]
    public void The_bundled_fallback_fonts_ship_with_the_engine_and_cover_the_east_asian_scripts()
    {
        foreach (var path in new[] { LanguageFonts.BundledFallbackPath, LanguageFonts.BundledHangulPath })
        {
            Assert.True(File.Exists(path), path);
            Assert.Contains(path, LanguageFonts.SharedFallbacks);
        }
        var bundled = new FontAsset("bundled", LanguageFonts.BundledFallbackPath);
        // Neither font has to cover everything alone; HasGlyph is asked about the pair through the
        // fallback list.
        bundled.FallbackFonts.Add(new FontAsset("hangul", LanguageFonts.BundledHangulPath));
        foreach (var c in "歌曲名前のうたカタカナ、。노래한국어ㄱㅎ")
            Assert.True(bundled.HasGlyph(c), $"no glyph for U+{(int)c:X4}");
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_width_and_preferred_sizes_follow_the_lines()
    {
        float size = 40;
        float twoWords = TextMetrics.MeasureWidth("aaa bbb", size);
        // Just over the width of two words, so the third must wrap.
        var label = MakeLabel("aaa bbb ccc", twoWords + 1, size);
        Assert.Equal(2, label.LineCount);
        // The first line keeps its trailing space, yet that space does not count against the width
        // and push "bbb" down.
        Assert.Equal(["aaa bbb ", "ccc"], DrawnTexts());
        // The preferred width is that of the text on one line, ignoring the wrap, while the
        // preferred height follows the two wrapped lines.
        Assert.Equal(TextMetrics.MeasureWidth("aaa bbb ccc", size), label.PreferredWidth, 2);
        Assert.Equal(2 * TextMetrics.LineHeight(size), label.PreferredHeight, 2);

        // Measures another string with the label's settings. The label keeps its own text, as the
        // single line counted at the end shows; this string would give two.
        var fit = label.GetPreferredValues("x\nlonger line", 10_000, 10_000);
        Assert.Equal(TextMetrics.MeasureWidth("longer line", size), fit.X, 2);
        Assert.Equal(2 * TextMetrics.LineHeight(size), fit.Y, 2);

        label.WordWrap = false;
        Assert.Equal(1, label.LineCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_whose_one_line_text_changes_draws_that_string_without_copying_it(bool richText)
    {
        var label = MakeLabel("0", 1000);
        label.RichTextEnabled = richText;
        string[] scores = ["1,250", "1,300", "x 12", "1,350"];
        label.Text = scores[0];
        // One frame with the first score does the set-up work, so the counted frame contains only
        // the text change.
        _host.RunFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.Text = scores[1];
        _host.RunFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same object, not merely equal text: the command refers to the assigned string.
        // DrawnTexts builds lists, so it is called only after the allocation count is taken.
        Assert.Same(scores[1], DrawnTexts().Single());
        label.Text = scores[2];                // two words: still drawn as one line
        Assert.Equal(["x 12"], DrawnTexts());
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_and_ideographs_break_anywhere()
    {
        float size = 40;
        // Four letters fit with half a unit to spare, so a word without spaces has to be cut after
        // each fourth letter.
        var label = MakeLabel("abcdefghij", TextMetrics.MeasureWidth("abcd", size) + 0.5f, size);
        Assert.Equal(["abcd", "efgh", "ij"], DrawnTexts());

        label.Text = "日本語のテキスト";
        var cjk = LanguageFonts.Default.ResolvePath('日');
        // Measured with the font that really supplies these characters, since another font's
        // widths could let a different number fit on a line.
        label.RectTransform.SizeDelta = new Vector2(TextMetrics.MeasureWidth("日本語", size, cjk) + 0.5f, 1000);
        Assert.Equal(["日本語", "のテキ", "スト"], DrawnTexts());
    }

    [Fact]
    public void Runs_are_drawn_in_their_colours_with_outlines_and_inline_sprites()
    {
        var tex = Texture2D.Solid(8, 8, Color.White);
        var sprites = new SpriteAsset();
        sprites.Add(Sprite.Create(tex, name: "gem"));
        var label = MakeLabel("<color=#FF0000>red</color> <sprite name=gem>9", 2000);
        label.SpriteAsset = sprites;
        label.Color = new Color(1, 1, 1, 0.5f);
        var cmds = Draw();
        var texts = cmds.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(["red", " ", "9"], texts.Select(t => t.Text));
        // The tag sets the run's colour, while the label's alpha of 0.5 still applies, so fading a
        // label also fades its coloured parts.
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), texts[2].Color);
        var spriteCmd = Assert.Single(cmds, c => c.Kind == DrawCommandKind.Texture);
        Assert.Same(tex, spriteCmd.Texture);
        // The sprite takes its place in the line, after the space and before the 9.
        Assert.True(spriteCmd.Rect.X > texts[1].Rect.X && spriteCmd.Rect.X < texts[2].Rect.X);
        // Font sizes are in window pixels: the canvas is drawn at half size in this window.
        Assert.Equal(20f, texts[0].FontSize, 3);

        label.FontMaterial = new FontMaterial("outline", Color.Black, 3);
        // The outline is made of repeated text commands: nine for each of the three runs.
        Assert.Equal(27, Draw().Count(c => c.Kind == DrawCommandKind.Text));
    }

    /// <summary>
    /// fx and fy say how much of the free space lies before the text: none, half or all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_and_each_line(TextAnchor anchor, float fx, float fy)
    {
        var label = MakeLabel("abc", 1000);
        label.Alignment = anchor;
        var r = label.RectTransform.GetScreenRect();
        var cmd = Assert.Single(Draw(), c => c.Kind == DrawCommandKind.Text);
        // Measured in canvas units and halved to window pixels, like the label's rectangle.
        float w = TextMetrics.MeasureWidth("abc", 40) * 0.5f, h = TextMetrics.LineHeight(40) * 0.5f;
        Assert.Equal(r.X + (r.Width - w) * fx, cmd.Rect.X, 2);
        Assert.Equal(r.Y + (r.Height - h) * fy, cmd.Rect.Y, 2);
    }

    [Fact]
    public void Characters_missing_from_a_font_come_from_its_fallbacks()
    {
        var mono = new FontAsset("mono", Mono);
        mono.FallbackFonts.Add(new FontAsset("sans", Sans));
        // The search goes through the font itself, then its own fallbacks, then the shared ones,
        // and returns to the font when none has the character.
        Assert.Equal(Mono, mono.ResolvePath('A'));
        Assert.Equal(Sans, mono.ResolvePath(0x05D0)); // Hebrew alef: in the sans face only
        // In neither: the shared fallbacks (here the bundled font) rather than a '?' in the font itself.
        Assert.Contains(mono.ResolvePath(0x65E5), LanguageFonts.SharedFallbacks);
        Assert.Equal(Mono, mono.ResolvePath(0xE000)); // a private-use character no font has: the font itself

        var label = MakeLabel("A\u05D0B", 2000);
        label.Font = mono;
        var runs = Draw().Where(c => c.Kind == DrawCommandKind.Text).Select(c => (c.Text, c.FontPath)).ToList();
        // A run ends where the font changes, so one character from a fallback splits the text into
        // three commands.
        Assert.Equal([("A", Mono), ("\u05D0", Sans), ("B", Mono)], runs);
    }

    [Fact]
    public void Registry_keeps_the_installed_fonts_of_a_language_in_order()
    {
        // Paths that do not exist are skipped. The first one found becomes the language's font and
        // the rest become its fallbacks in the given order.
        var font = LanguageFonts.Register("XX", ["/nope/missing.ttf", Mono, Sans]);
        Assert.Equal(Mono, font.Path);
        Assert.Equal([Sans], font.FallbackFonts.Select(f => f.Path));
        Assert.Same(font, LanguageFonts.Get("xx"));
        // With no installed font at all, registration returns the default font, as a lookup of an
        // unknown language does.
        Assert.Same(LanguageFonts.Default, LanguageFonts.Register("YY", ["/nope/a.ttf"]));
        Assert.Same(LanguageFonts.Default, LanguageFonts.Get("unknown"));
        LanguageFonts.RegisterSystemFonts();
        // Only the existence of the files is checked, because which system fonts are found depends
        // on the machine.
        Assert.True(File.Exists(LanguageFonts.Get("EN").Path));
        Assert.True(File.Exists(LanguageFonts.Get("JA").Path));
    }
}
