/*
 * Pins the format directives that a reference can carry after its colon, the number helpers, and
 * the bracket and key scanning of ContextUtils. These work on plain strings, so no tree is set up.
 * ProcessTextFormat reads the format from left to right and gives each directive the text left by
 * the one before: with "%F", 0.256 becomes about 25.60001 and then 26%. Numeric directives leave a
 * text that is no number unchanged.
 */
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class StringUtilsTests
{
    /// <summary>
    /// R takes the next two characters as old and new, so "Ra" lacks one and does nothing. The bar
    /// reads the digits after it as a field index from zero; no digits mean field 0, and an index
    /// past the end gives the empty text. A slash needs its closing parenthesis and an argument for
    /// each placeholder, or the text stays as it was. i subtracts from 1, and a drops the sign.
    /// -0.4 gives "-0%" rounded but "0%" truncated.
    /// </summary>
    [Theory]
    // "%": times 100, moved 0.00001 away from zero
    [InlineData("0.25", "%", "25.00001")]
    [InlineData("-0.25", "%", "-25.00001")]
    [InlineData("0", "%", "0")]
    [InlineData("abc", "%", "abc")]
    // ",": group separators, non-integers rounded half away from zero at 7 significant digits
    [InlineData("1234567", ",", "1,234,567")]
    [InlineData(" -1234567 ", ",", "-1,234,567")]
    [InlineData("1234.5", ",", "1,235")]
    [InlineData("2.5", ",", "3")]
    [InlineData("-2.5", ",", "-3")]
    [InlineData("28.50001", ",", "29")]
    [InlineData("   ", ",", "   ")]
    [InlineData("", ",", "")]
    [InlineData("many", ",", "many")]
    [InlineData("1e30", ",", "1,000,000,015,047,466,219,876,688,855,040")]
    // "/": composite format over the arguments
    [InlineData("{0} of {1}", "/(3,10)", "3 of 10")]
    [InlineData("{0}|{1}", "/( a , b )", " a | b ")]
    [InlineData("{0}{1}", "/(1,2)U", "12")]
    [InlineData("{0} {5}", "/(1)", "{0} {5}")]
    [InlineData("{0}", "/(x", "{0}")]
    [InlineData("{0}", "/x", "{0}")]
    // "F" and "I": rounded and truncated percentages
    [InlineData("25.6", "F", "26%")]
    [InlineData("-3.7", "F", "-4%")]
    [InlineData("-0.4", "F", "-0%")]
    [InlineData("12345.6", "F", "12,346%")]
    [InlineData("25.9", "I", "25%")]
    [InlineData("-3.7", "I", "-3%")]
    [InlineData("-0.4", "I", "0%")]
    [InlineData("x", "F", "x")]
    [InlineData("x", "I", "x")]
    [InlineData("0.256", "%F", "26%")]
    [InlineData("0.256", "%I", "25%")]
    // "R", "U", "l", "a", "f", "i"
    [InlineData("banana", "Rab", "bbnbnb")]
    [InlineData("a_b_c", "R_ U", "A B C")]
    [InlineData("banana", "Ra", "banana")]
    [InlineData("Hello", "U", "HELLO")]
    [InlineData("Hello", "l", "hello")]
    [InlineData("-2.5", "a", "2.5")]
    [InlineData("word", "a", "word")]
    [InlineData("first second third", "f", "first")]
    [InlineData("single", "f", "single")]
    [InlineData("0.25", "i", "0.75")]
    [InlineData("x", "i", "x")]
    // "|": field selection
    [InlineData("alpha:beta:gamma", "|1", "beta")]
    [InlineData("alpha:beta:gamma", "|", "alpha")]
    [InlineData("alpha:beta:gamma", "|5", "")]
    [InlineData("", "|2", "")]
    [InlineData("alpha:beta", "|1U", "BETA")]
    // characters that are no directive are skipped; the default part is read too
    [InlineData("5", "xyz", "5")]
    [InlineData("Hello", "E=Hello", "hello")]
    [InlineData("1234", ",E=0", "1,234")]
    public void Directives_change_the_text_left_to_right(string text, string format, string expected)
    {
        Assert.Equal(expected, StringUtils.ProcessTextFormat(text, format));
    }

    /// <summary>
    /// Null means that the format has no default, while the empty text is a default in itself. The
    /// character after E is skipped, and the default ends before the next capital E, so NONE is cut
    /// to NON.
    /// </summary>
    [Theory]
    [InlineData(",E=0", "0")]
    [InlineData("E=", "")]
    [InlineData("E=NONE", "NON")]
    [InlineData("%FE=n/a", "n/a")]
    [InlineData("E", "")]
    [InlineData(",", null)]
    [InlineData("", null)]
    public void The_default_part_follows_the_first_E_and_one_more_character(string format, string? expected)
    {
        Assert.Equal(expected, StringUtils.ExtractDefaultValue(format));
    }

    [Fact]
    public void Number_helpers_format_like_their_directives()
    {
        Assert.Equal("26%", StringUtils.FormatPercentageStrFloat(25.6f));
        Assert.Equal("-3%", StringUtils.FormatPercentageStrInt(-3));
        // int.MinValue has no positive counterpart, so formatting must not depend on negating the
        // value.
        Assert.Equal("-2,147,483,648%", StringUtils.FormatPercentageStrInt(int.MinValue));
        // The second argument is the number of decimals kept: 1234.567 rounds to 1,234.57.
        Assert.Equal("1,234.57", StringUtils.FormatNumberStr("1234.567", 2));
        Assert.Equal("x", StringUtils.FormatNumberStr("x", 2));
    }

    [Fact]
    public void The_shared_builder_is_handed_out_empty()
    {
        StringUtils.EmptyStringBuilder.Append("left over");

        // Reading the property clears the one shared builder, so a caller must take its text out
        // before the property is read again.
        Assert.Equal(0, StringUtils.EmptyStringBuilder.Length);
        Assert.Same(StringUtils.SharedStringBuilder, StringUtils.EmptyStringBuilder);
        Assert.Equal(65536, StringUtils.SharedStringBuilder.MaxCapacity);
    }

    /// <summary>
    /// The text must start with a bracket and have a closing one; whatever follows the closing
    /// bracket is dropped with it.
    /// </summary>
    [Theory]
    [InlineData("[gem]", "gem")]
    [InlineData("[gem]tail", "gem")]
    [InlineData("gem", "gem")]
    [InlineData("[gem", "[gem")]
    [InlineData("x[gem]", "x[gem]")]
    [InlineData("[]", "")]
    public void Brackets_are_removed_only_around_a_leading_reference(string text, string expected)
    {
        Assert.Equal(expected, ContextUtils.RemoveContextStringBrackets(text));
    }

    [Fact]
    public void Unique_keys_come_in_order_of_first_appearance()
    {
        var existing = new List<string> { "b" };

        // b is already in the list and is not added again, and [] yields no key. A key keeps its
        // format, and a reference ends at the first closing bracket, hence "x[y".
        var keys = ContextUtils.GetUniqueKeysFromContextString("[a] [b] [] [c:,] [a] [x[y]]", existing);

        Assert.Same(existing, keys);
        Assert.Equal(["b", "a", "c:,", "x[y"], keys);
        // Without a list to extend, the result holds just the keys found.
        Assert.Equal(["k"], ContextUtils.GetUniqueKeysFromContextString("[k]"));
    }
}
