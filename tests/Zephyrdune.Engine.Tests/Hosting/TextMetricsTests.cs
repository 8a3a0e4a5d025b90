/*
 * Compares TextMetrics results with each other, zero cases aside, so that no pixel width of a
 * particular font is written down here. Widths must add up across a split, double when a size
 * above the raster limit doubles, and follow whatever glyph is drawn in place of an odd character.
 * The last two tests pass a font path that cannot be used and expect exactly the numbers of the
 * default font.
 */
namespace Zephyrdune.Engine.Tests.Hosting;

// Measuring needs no window; the window test checks the drawn run ends where the measured one does.
public sealed class TextMetricsTests
{
    [Theory]
    [InlineData("Hello", "He", "llo")]
    [InlineData("Größe 42%", "Grö", "ße 42%")]
    [InlineData("a😀b", "a😀", "b")]
    public void Widths_add_up_over_a_run(string whole, string left, string right)
    {
        float w = TextMetrics.MeasureWidth(whole, 24f);
        Assert.True(w > 0);
        // Holds only while nothing such as kerning is added at the join, so text can be measured
        // piece by piece.
        Assert.Equal(w, TextMetrics.MeasureWidth(left, 24f) + TextMetrics.MeasureWidth(right, 24f), 3);
        // Measures a slice instead of a string. Length counts UTF-16 units, so "a😀" is 3 long and
        // the slice keeps both halves of the surrogate pair.
        Assert.Equal(TextMetrics.MeasureWidth(left, 24f), TextMetrics.MeasureWidth(whole.AsSpan(0, left.Length), 24f), 3);
    }

    [Fact]
    public void Sizes_past_the_largest_raster_scale_linearly()
    {
        float at128 = TextMetrics.MeasureWidth("Wide text", 128f);
        Assert.Equal(2 * at128, TextMetrics.MeasureWidth("Wide text", 256f), 2);
        Assert.Equal(2 * TextMetrics.LineHeight(128f), TextMetrics.LineHeight(256f), 2);
    }

    [Theory]
    [InlineData("\uE000", "?")]          // not in the font: drawn as the fallback glyph
    [InlineData("\u00A0", " ")]          // no-break space keeps a space's width
    [InlineData("\u0007", "")]           // control characters take no room
    public void Odd_codepoints_measure_like_what_is_drawn_for_them(string text, string drawnAs)
    {
        Assert.Equal(TextMetrics.MeasureWidth(drawnAs, 20f), TextMetrics.MeasureWidth(text, 20f), 3);
    }

    [Theory]
    [InlineData("", 20f)]
    [InlineData("abc", 0f)]
    [InlineData("abc", -4f)]
    [InlineData("abc", float.NaN)]
    public void Empty_runs_and_non_positive_sizes_measure_zero(string text, float size)
    {
        Assert.Equal(0f, TextMetrics.MeasureWidth(text, size));
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_default_font()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");

        Assert.False(TextMetrics.FontExists(missing));
        Assert.Equal(TextMetrics.MeasureWidth("Fallback", 22f), TextMetrics.MeasureWidth("Fallback", 22f, missing));
        Assert.Equal(TextMetrics.LineHeight(22f), TextMetrics.LineHeight(22f, missing));
    }

    [Fact]
    public void A_file_that_is_no_font_is_not_taken_for_one()
    {
        var path = Path.Combine(Path.GetTempPath(), "not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        // The file exists and has a font's extension, so only its content can give it away.
        File.WriteAllText(path, "plain text, not a font");
        try
        {
            Assert.False(TextMetrics.FontExists(path));
            Assert.Equal(TextMetrics.MeasureWidth("Fallback", 22f), TextMetrics.MeasureWidth("Fallback", 22f, path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
