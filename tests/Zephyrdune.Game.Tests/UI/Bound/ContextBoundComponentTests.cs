/*
 * Exercises the components that tie widgets to the context tree: text templates, path components,
 * fonts, toggles, image fills and the parsing of optional sources. A test builds objects under the
 * canvas, writes to Tree or Scratch and runs a frame, in which a new binder first binds and shows
 * its value. Writes after that are mostly checked with no further frame, since a bound, active
 * binder updates during the write. CountingBinder logs each text it shows, so its list gives both
 * the number and the order of the updates.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Bound;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextBoundComponentTests : CanvasTestBase
{
    /// <summary>Counts the widget updates of a binder showing one key.</summary>
    private sealed class CountingBinder : ContextBindComponent
    {
        public string Template = "[v]";
        public List<string> Shown { get; } = new();

        public override string GetBindString() => Template;

        /// <summary>
        /// The context passed in is the node at the binder's path, so the relative key in the
        /// template is resolved from there.
        /// </summary>
        public override void UpdateValue(Context context) => Shown.Add(context.Process(Template));
    }

    private sealed class FakeFonts : IContextFontSource
    {
        public FontAsset Font = new("test", "/nowhere/test.ttf");
        public Dictionary<string, FontMaterial> Materials = new() { ["normal"] = FontMaterial.Normal, ["outline"] = FontMaterial.Outline };
        /// <summary>
        /// Counts the GetFont lookups, so that a test can tell a refresh from none.
        /// </summary>
        public int Calls;

        public FontAsset? GetFont()
        {
            Calls++;
            return Font;
        }

        /// <summary>
        /// A null or empty name falls back to the "normal" entry, and an unknown one gives null.
        /// </summary>
        public FontMaterial? GetFontMaterial(string name) =>
            Materials.GetValueOrDefault(string.IsNullOrEmpty(name) ? "normal" : name);
    }

    /// <summary>
    /// The label gets its text before the binder joins it, because a binder with an empty
    /// sourceText makes its template from that text: "UI_OK" becomes "[/s.UI_OK]".
    /// </summary>
    private (SceneObject Obj, Label Label, ContextRichText Binder) RichText(string labelText, string? template = null, SceneObject? parent = null)
    {
        var o = Ui("label", parent);
        Rect(o).SizeDelta = V(500, 80);
        var label = o.AddComponent<Label>();
        label.Text = labelText;
        var binder = o.AddComponent(new ContextRichText { sourceText = template ?? string.Empty });
        return (o, label, binder);
    }

    private static ContextPathComponent PathOn(SceneObject o, string path) => o.AddComponent(new ContextPathComponent { path = path });

    [Fact]
    public void A_label_with_no_template_shows_its_text_id_and_follows_the_language_the_frame_after()
    {
        Tree["s.UI_OK"] = "OK";
        var (_, label, binder) = RichText("UI_OK");
        // The leading slash makes the key absolute, so a path component above the label would not
        // change where the text is looked up.
        Assert.Equal("[/s.UI_OK]", binder.GetText());

        Host.RunFrame();
        Assert.Equal("OK", label.Text);
        Assert.Contains("OK", DrawnTexts());

        Tree["s.UI_OK"] = "D'accord";
        Host.RunFrame();
        Assert.Equal("D'accord", label.Text);
        Assert.Contains("D'accord", DrawnTexts());
        Assert.DoesNotContain("OK", DrawnTexts());
    }

    [Fact]
    public void A_template_with_screen_values_refreshes_when_any_of_its_leaves_changes()
    {
        Tree["s.UI_BEST"] = "Best: [score:,]";
        Scratch["score"] = 1200;
        var screen = Ui("screen");
        // The path applies to keys without a slash: [score] inside the text is read from /scratch,
        // although the text itself comes from /s.
        PathOn(screen, "/scratch");
        var (_, label, binder) = RichText("", "[/s.UI_BEST]", screen);

        Host.RunFrame();
        Assert.Equal("Best: 1,200", label.Text);
        // The two binds are the text leaf and the score leaf that its value names, so a write to
        // either refreshes the label.
        Assert.Equal(2, binder.NumActiveBinds);

        Scratch["score"] = 1500;
        Assert.Equal("Best: 1,500", label.Text);
        // The new text drops the ":," format, so the same 1500 now shows without its thousands
        // separator.
        Tree["s.UI_BEST"] = "Record: [score]";
        Assert.Equal("Record: 1500", label.Text);

        // SetText binds anew at once, and as the template no longer names the text leaf, only the
        // score stays bound.
        binder.SetText("[score] points");
        Assert.Equal("1500 points", label.Text);
        Assert.Equal(1, binder.NumActiveBinds);
    }

    /// <summary>
    /// Segments join with a dot from the outermost inwards, so shop and item give shop.item. A
    /// segment that starts with a slash begins the path again, and an empty one adds neither text
    /// nor dot.
    /// </summary>
    [Theory]
    [InlineData("/scratch", "item", "/scratch.item")]
    [InlineData("shop", "item", "shop.item")]
    [InlineData("shop", "/game", "/game")]
    [InlineData("", "item", "item")]
    [InlineData("shop", "", "shop")]
    public void Path_components_join_their_segments_and_an_absolute_one_ignores_its_ancestors(string outer, string inner, string expected)
    {
        var a = Ui("a");
        PathOn(a, outer);
        var b = Ui("b", a);
        PathOn(b, inner);
        var c = Ui("c", b);
        var binder = c.AddComponent<CountingBinder>();

        Assert.Equal(expected, binder.FullContextPath);
    }

    [Fact]
    public void A_binder_takes_a_path_component_on_its_own_object_and_a_path_component_skips_itself()
    {
        var a = Ui("a");
        PathOn(a, "outer");
        var b = Ui("b", a);
        var own = PathOn(b, "own");
        var binder = b.AddComponent<CountingBinder>();

        // A path component looks for its parent from the object above, while a binder starts on
        // its own object. Both therefore give outer.own, with "own" counted once.
        Assert.Equal("outer.own", own.FullContextPath);
        Assert.Equal("outer.own", binder.FullContextPath);
    }

    [Fact]
    public void Changing_a_path_rebinds_every_binder_below_through_nested_path_components()
    {
        Tree["first.item.v"] = "one";
        Tree["second.item.v"] = "two";
        var top = Ui("top");
        var topPath = PathOn(top, "first");
        var mid = Ui("mid", top);
        PathOn(mid, "item");
        // One binder reaches the value through its template and the other through a nested path
        // component, so the change at the top is tested over both routes.
        var near = Ui("near", top).AddComponent(new CountingBinder { Template = "[item.v]" });
        var far = Ui("far", mid).AddComponent<CountingBinder>();
        Host.RunFrame();
        Assert.Equal(["one"], near.Shown);
        Assert.Equal(["one"], far.Shown);

        // Setting Path rebinds during the assignment and gives each binder one update, with no
        // frame between.
        topPath.Path = "second";
        Assert.Equal("second.item", far.FullContextPath);
        Assert.Equal(["one", "two"], near.Shown);
        Assert.Equal(["one", "two"], far.Shown);

        // A binding left on the former path would put "old tree" into the list.
        Tree["first.item.v"] = "old tree";
        Tree["second.item.v"] = "2";
        Assert.Equal(["one", "two", "2"], far.Shown);
    }

    [Fact]
    public void A_link_component_takes_its_link_as_parent_over_its_ancestors()
    {
        var elsewhere = Ui("elsewhere");
        var linked = PathOn(elsewhere, "/game");
        var a = Ui("a");
        PathOn(a, "/scratch");
        var b = Ui("b", a);
        // The link points outside the ancestors, so /game replaces the /scratch that the object
        // above would give.
        var link = b.AddComponent(new ContextPathLinkComponent { path = "stats", link = linked });
        var binder = Ui("c", b).AddComponent<CountingBinder>();

        Assert.Equal("/game.stats", binder.FullContextPath);

        linked.Path = "/shop";
        Assert.Equal("/shop.stats", binder.FullContextPath);

        // With no link the parent is found among the ancestors again, and stats joins /scratch.
        link.link = null;
        link.Path = "stats";
        Assert.Equal("/scratch.stats", binder.FullContextPath);
    }

    [Fact]
    public void Remove_after_bind_shows_the_value_once_and_then_the_component_is_gone()
    {
        Tree["v"] = "first";
        var o = Ui("once");
        var binder = o.AddComponent(new CountingBinder { removeAfterBind = true });

        Host.RunFrames(2);
        Tree["v"] = "second";

        Assert.Equal(["first"], binder.Shown);
        Assert.True(binder.IsDestroyed);
        Assert.Null(o.GetComponent<CountingBinder>());
        // IsType asks for the exact type, so a leaf still held as a ContextBoundString would fail
        // here.
        Assert.IsType<ContextString>(Tree.GetChild("v"));
    }

    [Fact]
    public void A_static_binder_shows_the_value_at_each_refresh_but_does_not_follow_it()
    {
        Tree["v"] = "a";
        var binder = Ui("static").AddComponent(new CountingBinder { dynamicBind = false });
        Host.RunFrame();

        Tree["v"] = "b";
        Assert.Equal(["a"], binder.Shown);
        // A static binder has no active binds, so the write of "b" goes unheard until this refresh
        // reads it.
        binder.RecreateBinds();
        Assert.Equal(["a", "b"], binder.Shown);
        Assert.Equal(0, binder.NumActiveBinds);

        // Switching in either direction also shows the current value once. Switching on repeats
        // "b" before "c" arrives, switching off repeats "c", and "d" is then not seen.
        binder.SetDynamicBind(true);
        Tree["v"] = "c";
        Assert.Equal(["a", "b", "b", "c"], binder.Shown);
        binder.SetDynamicBind(false);
        Tree["v"] = "d";
        Assert.Equal(["a", "b", "b", "c", "c"], binder.Shown);
    }

    [Fact]
    public void Changes_while_inactive_give_one_update_when_the_object_is_enabled_again()
    {
        Tree["v"] = "0";
        var o = Ui("hidden");
        var binder = o.AddComponent<CountingBinder>();
        Host.RunFrame();
        o.SetActive(false);

        Tree["v"] = "1";
        Tree["v"] = "2";
        Tree["v"] = "3";
        Assert.Equal(["0"], binder.Shown);

        // The three writes made while hidden collapse into one update, which reads the last value,
        // 3.
        o.SetActive(true);
        Assert.Equal(["0", "3"], binder.Shown);
        // Nothing has changed since the last update, so hiding and showing the object again adds
        // none.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["0", "3"], binder.Shown);
    }

    [Fact]
    public void A_binder_that_updates_while_disabled_follows_the_tree_while_hidden()
    {
        Tree["v"] = "0";
        var o = Ui("hidden");
        var binder = o.AddComponent(new CountingBinder { updateWhileDisabled = true });
        Host.RunFrame();
        o.SetActive(false);

        Tree["v"] = "1";

        // The write comes through while the object is still inactive, with neither a frame nor an
        // enable between.
        Assert.Equal(["0", "1"], binder.Shown);
    }

    [Fact]
    public void A_refresh_asked_while_inactive_runs_when_enabled()
    {
        Tree["v"] = "0";
        var o = Ui("hidden");
        var binder = o.AddComponent(new CountingBinder { dynamicBind = false });
        Host.RunFrame();
        o.SetActive(false);
        Tree["v"] = "1";

        // The request is held, not dropped. As the binder is static, the write of "1" could not
        // cause the later update, so that update proves the request was kept.
        binder.RecreateBinds();
        Assert.Equal(["0"], binder.Shown);
        o.SetActive(true);
        Assert.Equal(["0", "1"], binder.Shown);
    }

    [Fact]
    public void Without_a_tree_a_binder_shows_nothing_until_something_refreshes_it()
    {
        // Removes the tree that the base constructor made, so the binder's first frame finds none.
        Context.ResetForTests();
        var (_, label, binder) = RichText("", "[v]");
        label.Text = "editor text";
        Host.RunFrame();
        Assert.Equal("editor text", label.Text);

        // A tree that appears later does not wake the binder: another frame leaves the label
        // alone, and the value shows only after RecreateBinds.
        Context.Init();
        Tree["v"] = "ready";
        Host.RunFrame();
        Assert.Equal("editor text", label.Text);

        binder.RecreateBinds();
        Assert.Equal("ready", label.Text);
    }

    [Fact]
    public void A_path_that_names_no_node_leaves_the_widget_and_binds_nothing()
    {
        var screen = Ui("screen");
        var path = PathOn(screen, "/missing");
        var (_, label, binder) = RichText("", "[v]", screen);
        label.Text = "before";
        Host.RunFrame();
        Assert.Equal("before", label.Text);
        Assert.Equal(0, binder.NumActiveBinds);

        // The node is made before the path changes, because the assignment rebinds at once and the
        // label is checked without another frame.
        Tree["present.v"] = "after";
        path.Path = "/present";
        Assert.Equal("after", label.Text);
    }

    [Fact]
    public void A_destroyed_binder_is_unbound()
    {
        Tree["v"] = "x";
        var o = Ui("gone");
        var binder = o.AddComponent<CountingBinder>();
        Host.RunFrame();
        // The leaf is held across the destroy so that its count can show the binding gone from the
        // tree's side as well.
        var leaf = (ContextBoundString)Tree.GetChild("v")!;
        Assert.Equal(1, leaf.BindingCount);

        EngineObject.Destroy(o);
        Host.RunFrame();

        Assert.Equal(0, leaf.BindingCount);
        Tree["v"] = "y";
        Assert.Equal(["x"], binder.Shown);
    }

    [Fact]
    public void The_font_binder_follows_lang_and_nothing_else()
    {
        var fonts = new FakeFonts();
        // The source is static and would outlive this test, so the finally block sets it back to
        // null even when an assertion fails.
        ContextRichTextFont.FontSource = fonts;
        try
        {
            Tree["lang"] = "EN";
            Tree["other"] = 1;
            var o = Ui("title");
            var label = o.AddComponent<Label>();
            o.AddComponent(new ContextRichTextFont { materialName = "outline" });
            Host.RunFrame();
            Assert.Same(fonts.Font, label.Font);
            Assert.Same(FontMaterial.Outline, label.FontMaterial);
            Assert.Equal(1, fonts.Calls);

            Tree["other"] = 2;
            Assert.Equal(1, fonts.Calls);

            // Replacing the font tells nobody; the write to lang makes the binder ask again. The
            // two calls are the first frame's and this one.
            fonts.Font = new FontAsset("ja", "/nowhere/ja.ttf");
            Tree["lang"] = "JA";
            Assert.Same(fonts.Font, label.Font);
            Assert.Equal(2, fonts.Calls);
        }
        finally
        {
            ContextRichTextFont.FontSource = null;
        }
    }

    /// <summary>
    /// A source is either a constant or a key. "0" and "1" are constants and bind nothing, gem and
    /// [gem] read the same key, and text after the closing bracket is dropped. A key that names no
    /// leaf gives off and no binding.
    /// </summary>
    [Theory]
    [InlineData("0", false, 0)]
    [InlineData("1", true, 0)]
    [InlineData("", false, 0)]
    [InlineData("gem", true, 1)]
    [InlineData("[gem]", true, 1)]
    [InlineData("[gem]tail", true, 1)]
    [InlineData("missing", false, 0)]
    public void A_toggle_is_on_exactly_when_its_source_is_1(string source, bool on, int binds)
    {
        Tree["gem"] = 1;
        var o = Ui("toggle");
        var toggle = o.AddComponent<Toggle>();
        // Starts in the opposite state, so the binder must have written the toggle even where off
        // is expected.
        toggle.IsOn = !on;
        var binder = o.AddComponent(new ContextToggle { sourceContext = source });
        Host.RunFrame();

        Assert.Equal(on, toggle.IsOn);
        Assert.Equal(binds, binder.NumActiveBinds);
        if (binds > 0)
        {
            // 2 is not zero and still turns the toggle off, as only 1 counts as on.
            Tree["gem"] = 2;
            Assert.False(toggle.IsOn);
        }
    }

    /// <summary>
    /// ratio is 1.5 and ends at 1, low is -2 and ends at 0, while numeric text is used as a
    /// constant.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("ratio", 1f)]
    [InlineData("[low]", 0f)]
    [InlineData("0", 0f)]
    public void An_image_fill_follows_its_source_clamped_to_0_to_1(string source, float fill)
    {
        Tree["ratio"] = 1.5f;
        Tree["low"] = -2;
        var o = Ui("bar");
        var image = o.AddComponent<Image>();
        // No case expects 0.5, so a binder that wrote nothing would fail.
        image.FillAmount = 0.5f;
        o.AddComponent(new ContextImageFill { sourceContext = source });
        Host.RunFrame();

        Assert.Equal(fill, image.FillAmount);
    }

    /// <summary>
    /// The 7 is the default the test passes in, and it stays whenever the setting is no integer. "
    /// -4 " is trimmed and parsed, while "2.5" is no integer and so becomes a key. "[gem" lacks its
    /// closing bracket, so it is kept whole as the key and wrapped once more, which gives "[[gem]".
    /// </summary>
    public static TheoryData<string?, string?, int, string> OptionalIntCases => new()
    {
        // setting, key, constant, bind string
        { "", null, 7, "" },
        { null, null, 7, "" },
        { "3", null, 3, "" },
        { " -4 ", null, -4, "" },
        { "2.5", "2.5", 7, "[2.5]" },
        { "gem", "gem", 7, "[gem]" },
        { "[gem]", "gem", 7, "[gem]" },
        { "[gem]more", "gem", 7, "[gem]" },
        { "[gem", "[gem", 7, "[[gem]" },
    };

    [Theory]
    [MemberData(nameof(OptionalIntCases))]
    public void Optional_int_sources_are_constants_or_keys(string? setting, string? key, int constant, string bind)
    {
        var sb = new System.Text.StringBuilder();
        // A constant leaves the key null and appends nothing to the builder; a key is appended in
        // brackets.
        ContextBindComponent.SetupOptionalBindInt(sb, setting, out var k, out var c, 7);

        Assert.Equal(key, k);
        Assert.Equal(constant, c);
        Assert.Equal(bind, sb.ToString());
    }

    [Fact]
    public void Optional_float_and_text_sources_and_their_reads()
    {
        var sb = new System.Text.StringBuilder();
        // The float form takes 2.5 as a constant, where the int form treats it as a key.
        ContextBindComponent.SetupOptionalBindFloat(sb, "2.5", out var k, out var c, 1f);
        Assert.Null(k);
        Assert.Equal(2.5f, c);

        // For text, a bare word is a constant and brackets are needed to name a key; the int form
        // takes a bare gem as a key.
        ContextBindComponent.SetupOptionalBindString(sb, "plain", out var sk, out var sc);
        Assert.Null(sk);
        Assert.Equal("plain", sc);
        ContextBindComponent.SetupOptionalBindString(sb, "[name]", out sk, out sc);
        Assert.Equal("name", sk);
        Assert.Null(sc);
        // One builder served the three calls, and only the bracketed source added to it.
        Assert.Equal("[name]", sb.ToString());

        Tree["name"] = "Ann";
        Tree["f"] = 0.5f;
        Assert.Equal("Ann", ContextBindComponent.GetOptionalBindString(Tree, "name", "d"));
        // The default stands in for an absent key, null or empty. A key that is given but names no
        // leaf yields null instead.
        Assert.Equal("d", ContextBindComponent.GetOptionalBindString(Tree, "", "d"));
        Assert.Null(ContextBindComponent.GetOptionalBindString(Tree, "missing", "d"));
        Assert.Equal(0.5f, ContextBindComponent.GetOptionalBindFloat(Tree, "f", 9f));
        Assert.Equal(9f, ContextBindComponent.GetOptionalBindFloat(Tree, null, 9f));
        // "Ann" cannot be read as an int, so the default is returned although the leaf exists.
        Assert.Equal(9, ContextBindComponent.GetOptionalBindInt(Tree, "name", 9));
    }
}
