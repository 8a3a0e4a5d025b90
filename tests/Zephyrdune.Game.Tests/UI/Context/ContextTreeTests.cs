/*
 * Covers the data tree itself: how dotted paths are resolved, how writes create levels, which
 * writes are refused and how typed reads convert. The tests write through an indexer and read back
 * by several routes, because these treat nodes differently: for an inner node the indexer gives
 * null while Exists and GetRawValue give the node, and for a leaf Exists gives null. A leading
 * slash restarts a path at the root. Refused writes do not throw; the old value stays, and the
 * tests look for an error line in the captured log.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextTreeTests : ContextTestBase
{
    [Fact]
    public void Init_makes_root_with_product_name_and_scratch_once()
    {
        Assert.Equal(Application.ProductName, Root["game_name"]);
        Assert.Same(Scratch, Root.Exists("scratch"));
        var root = Root;
        // A second call must keep the existing tree, or the data stored so far would be lost.
        Context.Init();
        Assert.Same(root, Context.Root);
    }

    [Fact]
    public void Root_paths_start_at_the_root_from_any_node_and_plain_paths_stay_below()
    {
        Root["game.gem"] = 7;
        // The same path holds 7 below Root and 1 below Scratch, so each result tells where the
        // lookup started.
        Scratch["game.gem"] = 1;

        Assert.Equal(7, Scratch["/game.gem"]);
        Assert.Equal(7, Scratch["//game.gem"]);
        Assert.Equal(1, Scratch["game.gem"]);
        Assert.Equal(7, Root.Get("game")!["/game.gem"]);
    }

    [Fact]
    public void Inner_nodes_have_no_value_but_exist_and_leaves_do_not_exist()
    {
        Root["game.gem"] = 7;

        Assert.Null(Root["game"]);
        Assert.IsType<ContextMap>(Root.Exists("game"));
        Assert.Null(Root.Exists("game.gem"));
        Assert.Same(Root, Root.Exists(""));
        Assert.Same(Root.Exists("game"), Scratch.Exists("/game"));
        // The array overload takes keys that are already split and follows the same rule for
        // leaves.
        Assert.Same(Root.Exists("game"), Root.Exists(["game"]));
        Assert.Null(Root.Exists(["game", "gem"]));
    }

    [Fact]
    public void A_path_through_a_leaf_gives_nothing()
    {
        Root["a"] = 3;

        Assert.Null(Root["a.b"]);
        Assert.False(Root.TryGetValue("a.b", out int _));
        Assert.False(Root.TryGetValue("a.b", out string s));
        // A failed text read gives the empty text, not null.
        Assert.Equal("", s);
        Assert.Null(Root.Exists("a.b"));
        // Get must not turn the leaf into a map in order to reach b.
        Assert.Null(Root.Get("a.b"));
        Assert.Null(Root.GetRawValue("a.b"));
    }

    [Fact]
    public void Writing_a_deep_path_creates_maps_and_the_leaf()
    {
        // This map hangs under no root, so its keys and counts show just what the one write
        // created.
        var map = new ContextMap();
        map["x.y.z"] = "deep";

        var x = Assert.IsType<ContextMap>(map.Exists("x"));
        var y = Assert.IsType<ContextMap>(x.Exists("y"));
        Assert.Equal(1, y.Count);
        Assert.Equal("deep", y["z"]);
        Assert.Equal(["x"], map.Keys);
    }

    [Fact]
    public void A_write_of_another_kind_is_refused_with_an_error_line_and_keeps_the_value()
    {
        Root["n"] = 5;

        // The first write fixed the leaf as an integer. Neither value is converted, so 5.5 is not
        // cut to 5 but refused.
        Root["n"] = "five";
        Root["n"] = 5.5f;

        Assert.Equal(5, Root["n"]);
        Assert.Equal(2, Errors.Count(e => e.Contains("\"n\"") && e.Contains("an integer")));

        // Clearing removes the leaf together with its kind, so the next write can choose a new
        // one.
        Root.ClearData("n");
        Root["n"] = "five";
        Assert.Equal("five", Root["n"]);
    }

    [Fact]
    public void A_refused_write_to_a_bound_leaf_calls_no_listener()
    {
        Root["f"] = 1.5f;
        var journal = new List<string>();
        var binds = new List<IContextBind>();
        Root.Bind("f", new Probe("p", journal), binds);

        // An integer is refused by a float leaf even though 2 would fit, and a refused write is no
        // change to report.
        Root["f"] = 2;

        Assert.Equal(1.5f, Root["f"]);
        Assert.Empty(journal);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_write_through_a_leaf_is_refused_with_an_error_line()
    {
        Root["a"] = 3;

        Root["a.b"] = 4;

        Assert.Equal(3, Root["a"]);
        Assert.Contains(Errors, e => e.Contains("\"a.b\""));
    }

    [Fact]
    public void A_text_leaf_takes_none_and_an_object_leaf_takes_anything()
    {
        Root["t"] = "x";
        Root["t"] = null;
        Assert.Null(Root["t"]);
        // A stored null is still a text leaf, so the read succeeds and yields the empty text.
        Assert.True(Root.TryGetValue("t", out string s));
        Assert.Equal("", s);

        var obj = new object();
        Root["o"] = obj;
        Assert.Same(obj, Root["o"]);
        // This leaf was created from a plain object, so it accepts any kind, unlike the integer
        // leaf tested above.
        Root["o"] = 4;
        Assert.Equal(4, Root["o"]);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Integer reads cut toward zero, so -2.75 gives -2, and stop at the int limit, so 1e10 gives
    /// int.MaxValue. Texts may carry outer blanks, group separators and exponents: "1,234.5" reads
    /// as 1234.5 and then 1234. A text read returns the stored text unchanged, blanks included. An
    /// object that is neither number nor text fails all three reads and leaves the defaults.
    /// </summary>
    public static TheoryData<object, bool, float, bool, int, bool, string> TypedReadCases => new()
    {
        // value,          as float ok/value,   as int ok/value,  as string ok/value
        { 42, true, 42f, true, 42, true, "42" },
        { -7, true, -7f, true, -7, true, "-7" },
        { 2.75f, true, 2.75f, true, 2, true, "2.75" },
        { -2.75f, true, -2.75f, true, -2, true, "-2.75" },
        { 1f / 3f, true, 1f / 3f, true, 0, true, "0.3333333" },
        { 1e10f, true, 1e10f, true, int.MaxValue, true, "1E+10" },
        { 25.00001f, true, 25.00001f, true, 25, true, "25.00001" },
        { " -3.9 ", true, -3.9f, true, -3, true, " -3.9 " },
        { "1,234.5", true, 1234.5f, true, 1234, true, "1,234.5" },
        { "2e3", true, 2000f, true, 2000, true, "2e3" },
        { "apples", false, 0f, false, 0, true, "apples" },
        { new Uri("http://x/"), false, 0f, false, 0, false, "" },
    };

    [Theory]
    [MemberData(nameof(TypedReadCases))]
    public void Typed_reads_follow_the_leaf_kind(object value, bool fOk, float f, bool iOk, int i, bool sOk, string s)
    {
        // Stored at the top and inside a map, so the loop covers a direct child, a dotted walk and
        // a path from the root.
        Root["v"] = value;
        Root["m.v"] = value;

        foreach (var key in new[] { "v", "m.v", "/m.v" })
        {
            Assert.Equal(fOk, Scratch.Get("/")!.TryGetValue(key, out float fv));
            Assert.Equal(f, fv);
            Assert.Equal(iOk, Root.TryGetValue(key, out int iv));
            Assert.Equal(i, iv);
            Assert.Equal(sOk, Root.TryGetValue(key, out string sv));
            Assert.Equal(s, sv);
        }
    }

    [Fact]
    public void Typed_reads_of_missing_or_empty_keys_give_the_defaults_and_fallbacks_apply()
    {
        Root["empty"] = "";
        Root["word"] = "hi";

        Assert.False(Root.TryGetValue("", out int _));
        Assert.False(Root.TryGetValue("nothing.here", out float _));
        Assert.Equal(9, Root.GetValueOrElse("nothing", 9));
        // The key exists but its text is no number, so the fallback also covers failed
        // conversions.
        Assert.Equal(0.5f, Root.GetValueOrElse("word", 0.5f));
        Assert.Equal("hi", Root.GetValueOrElse("word", "else"));
        // An empty text counts as found here; GetNonEmptyStringOrElse below treats it as absent.
        Assert.Equal("", Root.GetValueOrElse("empty", "else"));
        Assert.Equal("else", Root.GetNonEmptyStringOrElse("empty", "else"));
        Assert.Equal("hi", Root.GetNonEmptyStringOrElse("word", "else"));
    }

    [Fact]
    public void Raw_values_give_leaf_values_and_inner_nodes_themselves()
    {
        Root["game.gem"] = 3;
        var game = Root.Exists("game");

        Assert.Same(Root, Root.GetRawValue(""));
        Assert.Same(game, Root.GetRawValue("game"));
        Assert.Same(game, Scratch.GetRawValue("/game"));
        Assert.Equal(3, Root.GetRawValue("game.gem"));
        Assert.Null(Root.GetRawValue("missing"));
        Assert.Equal(3, Root.GetData(["game", "gem"]));
        Assert.Null(Root.GetData(["game", "coin"]));
        // GetData gives null for an inner node, where GetRawValue above gives the node.
        Assert.Null(Root.GetData(["game"]));
    }

    [Fact]
    public void Get_creates_missing_levels_and_the_factory_makes_only_the_last()
    {
        var list = Root.Get("a.b.items", () => new ContextList());

        Assert.IsType<ContextList>(list);
        Assert.IsType<ContextMap>(Root.Exists("a.b"));
        // The throwing factory proves that it is not called when the node already exists.
        Assert.Same(list, Root.Get("a.b.items", () => throw new InvalidOperationException("exists already")));
        Assert.Same(Root, Scratch.Get("/"));
        Assert.Same(Root.Exists("a"), Root.Get(["a"]));
        Assert.Same(Scratch, Scratch.Get(""));
    }

    [Fact]
    public void Created_keys_and_stored_texts_are_interned()
    {
        // Key and text are built at run time so that they are not the literal instances; otherwise
        // the reference checks would pass even without interning.
        var key = new string("dyn".AsSpan()) + "key";
        var text = new string("val".AsSpan()) + "ue";
        Root[key + ".x"] = text;

        var storedKey = Root.Keys!.Single(k => k == "dynkey");
        Assert.Same(string.IsInterned("dynkey"), storedKey);
        Assert.Same(string.IsInterned("value"), Root["dynkey.x"]);
    }

    [Fact]
    public void ClearData_removes_at_the_path_and_ignores_missing_levels()
    {
        Root["a.b.c"] = 1;
        Root["a.b.d"] = 2;

        Root.ClearData("a.b.c");
        Root.ClearData("a.zz.c");
        // An empty path must not clear the node it is called on.
        Root.ClearData("");
        Scratch.ClearData("/a.b.d");

        // Removing the last leaf leaves its map in place, empty; levels above are not pruned.
        Assert.Empty(Root.Exists("a.b")!.Keys!);
        Assert.NotNull(Root.Exists("a"));
    }

    [Fact]
    public void Writing_a_key_that_names_an_inner_node_changes_nothing()
    {
        Root["game.gem"] = 1;
        var game = Root.Exists("game");

        // Replacing the map by an integer would lose everything below it, so the write has no
        // effect.
        Root["game"] = 5;

        Assert.Same(game, Root.Exists("game"));
        Assert.Equal(1, Root["game.gem"]);
    }
}
