/*
 * Checks how templates are filled: a bracketed reference is looked up from the node that evaluates
 * the template, may be scoped with @ and formatted after a colon, and its value may be a template
 * in turn. The constructor seeds Root and Scratch with the keys that the table of templates and
 * most other tests share. The last tests store texts that refer back to themselves and check that
 * filling ends with a single logged error.
 */
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextProcessTests : ContextTestBase
{
    public ContextProcessTests()
    {
        Root["s.UI_WAIT_TIME"] = "Wait [time]";
        Root["s.UI_OK"] = "OK";
        Root["s.UI_SCORE"] = "[name] scored [score:,]";
        Root["key"] = "UI_OK";
        Root["game.gem"] = 250;
        Root["game.ratio"] = 0.256f;
        Root["big"] = 1234;
        Root["word"] = "apples";
        // These values are bracket characters, so substituting them can form a new reference.
        Root["open"] = "[";
        Root["close"] = "]";
        Root["fields"] = "alpha:beta:gamma:d:e:f:g:h:i:j:kappa:l";
        Root["neg"] = -5;
        Root["half"] = 1.5f;
        Root["obj"] = new Uri("http://example.test/");
        // Only Scratch holds the next three keys, so the same template finds no value for them
        // when Root evaluates it.
        Scratch["time"] = "5m";
        Scratch["name"] = "Ann";
        Scratch["score"] = 12345;
    }

    /// <summary>
    /// A reference without a value becomes one blank, or its default after E=. That default is also
    /// read as directives, so the l in Hello lowercases it. "[open]word[close]" first becomes
    /// "[word]" and is filled again to "apples", but after a missing reference the result stays
    /// "[word]". In "|10" both digits form one index, counted from zero, which selects kappa.
    /// </summary>
    public static TheoryData<string, string, string> Templates => new()
    {
        // evaluating node ("root" or "scratch"), template, expected text
        { "root", "plain text", "plain text" },
        { "root", "a]b[c", "a]b[c" },
        { "root", "only [open", "only [open" },
        { "root", "x [word", "x [word" },
        { "root", "[k] apples", "  apples" },
        { "scratch", "[/s.UI_WAIT_TIME]", "Wait 5m" },
        { "root", "[/s.UI_WAIT_TIME]", "Wait  " },
        { "root", "[/s.[key]]", "OK" },
        { "root", "<[/s.[key]]> and [word]", "<OK> and apples" },
        { "scratch", "[gem@/game]", "250" },
        { "root", "[gem@game:,E=0]", "250" },
        { "root", "[gem@/nothing]", " " },
        { "root", "[gem@game.gem]", " " },
        { "root", "[nothing:,E=0]", "0" },
        { "root", "[big:,E=0]", "1,234" },
        { "root", "[nothing:E=Hello]", "hello" },
        { "root", "[nothing:E=]", "" },
        { "root", "[nothing:,]", " " },
        { "root", "[fields:|10]", "kappa" },
        { "root", "[fields:|1U]", "BETA" },
        { "root", "[/game.ratio:%F]", "26%" },
        { "root", "[game.ratio:%I]", "25%" },
        { "root", "[neg] [half] [obj]", "-5 1.5 http://example.test/" },
        { "root", "[word:U:x@y]", "APPLES" },
        { "root", "[open]word[close]", "apples" },
        { "root", "[missing][open]word[close]", " [word]" },
        { "scratch", "[/s.UI_SCORE]", "Ann scored 12,345" },
        { "root", "[]", " " },
        { "root", "[s.UI_OK][s.UI_OK]", "OKOK" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Templates_are_filled_from_the_evaluating_node(string node, string template, string expected)
    {
        var context = node == "root" ? Root : Scratch;

        Assert.Equal(expected, context.Process(template));
        // A missing value is not logged; it shows only in the error flag tested below.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A later hit does not clear the flag, a miss inside a value's own template raises it too, and
    /// a default counts as a value.
    /// </summary>
    [Theory]
    [InlineData("no references", false)]
    [InlineData("[word] [game.gem]", false)]
    [InlineData("[word] [missing]", true)]
    [InlineData("[missing] [word]", true)]
    [InlineData("[gem@/nothing]", true)]
    [InlineData("[/s.UI_WAIT_TIME]", true)]
    [InlineData("[nothing:E=x]", false)]
    public void The_error_flag_tells_whether_a_reference_found_no_value(string template, bool hasError)
    {
        Root.Process(template, out var error);

        Assert.Equal(hasError, error);
    }

    [Fact]
    public void A_value_template_is_filled_against_the_node_that_evaluates_the_reference()
    {
        // The template is stored under Root but amount only in Scratch, so the results tell which
        // node the inner lookup used.
        Root["s.UI_GAIN"] = "+[amount]";
        Scratch["amount"] = 3;

        Assert.Equal("+3", Scratch.Process("[/s.UI_GAIN]"));
        Assert.Equal("+ ", Root.Process("[s.UI_GAIN]"));
    }

    [Fact]
    public void ProcessOrElse_reads_the_filled_text_as_an_integer()
    {
        Root["twelve"] = "12";

        Assert.Equal(12, Root.ProcessOrElse("[twelve]", -1));
        Assert.Equal(-3, Root.ProcessOrElse(" -3 ", -1));
        Assert.Equal(-1, Root.ProcessOrElse("[word]", -1));
        // This fills to "1.5", which is no integer text, so the fallback is returned instead of a
        // truncated 1.
        Assert.Equal(-1, Root.ProcessOrElse("[half]", -1));
    }

    [Fact]
    public void An_absent_template_gives_the_empty_text()
    {
        Assert.Equal("", Root.Process(null!));
    }

    [Fact]
    public void A_text_that_refers_to_itself_stops_at_the_recursion_error()
    {
        Root["self"] = "x[self]";

        // Ten levels add one x each; at the limit the remaining reference becomes empty text, not
        // the blank of a missing key.
        Assert.Equal("xxxxxxxxxx", Root.Process("[self]"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("Process has recursed too many times, current string: ", error);
    }

    [Fact]
    public void Texts_that_refer_to_each_other_many_times_stop_at_once_instead_of_branching_at_every_level()
    {
        // Without stopping at the first hit this branches ten ways per level: 10^11 fills and as many log lines.
        Root["a"] = "[b][b][b][b][b][b][b][b][b][b]";
        Root["b"] = "[a][a][a][a][a][a][a][a][a][a]";

        var text = Root.Process("[a] and [b]");

        // The first hit also stops the second reference, so both sides are empty and only one line
        // is logged.
        Assert.Equal(" and ", text);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_nested_reference_whose_composed_key_refers_back_stops_too()
    {
        // The inner reference must be filled first to compose the outer key, and its value
        // contains itself.
        Root["loop"] = "[[loop]]";

        Root.Process("[loop]");

        Assert.Single(Errors);
    }

    [Fact]
    public void A_scoped_reference_counts_its_own_depth()
    {
        // Each level goes through the scope again, which would never end if scoped references
        // escaped the depth count.
        Root["deep.v"] = "[v@/deep]";

        Assert.Equal("", Root.Process("[v@deep]"));
        Assert.Single(Errors);
    }
}
