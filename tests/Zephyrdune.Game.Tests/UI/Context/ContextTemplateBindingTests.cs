/*
 * Checks which leaves a template ties a listener to, so that an owner hears about changes to the
 * data its text shows. The Bind helper calls SetContextBinds, which unbinds whatever _binds held
 * and stores the new set there; the tests then write keys and count the probe's updates. A
 * reference to a key that does not exist binds nothing, so an owner must bind again once the key
 * has been created.
 */
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextTemplateBindingTests : ContextTestBase
{
    private readonly List<string> _journal = new();
    private readonly Probe _probe;
    /// <summary>
    /// Null while nothing is bound. It is the record of what to unbind, so the same field goes by
    /// ref into each bind and removal.
    /// </summary>
    private IContextBind[]? _binds;

    public ContextTemplateBindingTests()
    {
        _probe = new Probe("p", _journal);
        Root["game.gem"] = 5;
        Root["lang"] = "EN";
        Root["key"] = "UI_OK";
        Root["s.UI_OK"] = "OK";
        Root["s.UI_WAIT_TIME"] = "Wait [time]";
        Scratch["time"] = "5m";
    }

    /// <summary>
    /// A path leads from the parent to the node that evaluates the template; null means the parent
    /// itself.
    /// </summary>
    private void Bind(string template, Context? parent = null, string? path = null) =>
        Context.SetContextBinds(ref _binds, _probe, parent ?? Root, path, template);

    private ContextBase Child(string parent, string key) => Root.Exists(parent)!.GetChild(key)!;

    [Fact]
    public void A_root_path_binds_the_leaf_it_names()
    {
        Bind("[/game.gem]");

        // Look the leaf up after Bind, since binding puts a new leaf object in place of the plain
        // one.
        Assert.Same(Child("game", "gem"), Assert.Single(_binds!));
        Root["game.gem"] = 6;
        Assert.Equal(1, _probe.Updates);
    }

    [Fact]
    public void A_plain_key_binds_in_the_evaluating_node_and_other_keys_change_nothing()
    {
        Bind("[lang]");

        Root["game.gem"] = 9;
        Root["lang"] = "FR";

        Assert.Equal(["p"], _journal);
    }

    [Fact]
    public void A_key_created_later_binds_nothing_until_the_owner_binds_again()
    {
        Bind("[later]");
        Assert.Null(_binds);

        Root["later"] = 1;
        Root["later"] = 2;
        Assert.Equal(0, _probe.Updates);

        Bind("[later]");
        Root["later"] = 3;
        Assert.Equal(1, _probe.Updates);
    }

    [Fact]
    public void A_leaf_holding_a_template_binds_the_leaves_of_that_template_against_the_evaluating_node()
    {
        Bind("[/s.UI_WAIT_TIME]", Root, "scratch");

        // One bind is for the leaf holding "Wait [time]", the other for time in Scratch, so a
        // change to either text reaches the probe.
        Assert.Equal(2, _binds!.Length);
        Scratch["time"] = "6m";
        Root["s.UI_WAIT_TIME"] = "Wait for [time]";
        Assert.Equal(2, _probe.Updates);
    }

    [Fact]
    public void Only_innermost_references_are_bound()
    {
        Bind("[/s.[key]]");

        Assert.Same(Root.GetChild("key"), Assert.Single(_binds!));
        // The composed key s.UI_OK is not bound, only the key it is composed from, so this change
        // goes unnoticed.
        Root["s.UI_OK"] = "Fine";
        Assert.Equal(0, _probe.Updates);
    }

    [Fact]
    public void A_scoped_reference_binds_in_its_scope_and_formats_are_ignored()
    {
        Bind("[gem@/game:,E=0] [gem@/nowhere]");

        Assert.Same(Child("game", "gem"), Assert.Single(_binds!));
    }

    [Fact]
    public void A_path_that_names_no_inner_node_binds_nothing()
    {
        // game.gem is a leaf, which cannot evaluate a template; the path must end at an inner
        // node.
        Bind("[gem]", Root, "game.gem");
        Assert.Null(_binds);
        Bind("[gem]", Root, "nowhere");
        Assert.Null(_binds);
        Bind("[gem]", Root, "/game");
        Assert.Single(_binds!);
    }

    [Fact]
    public void Binding_again_first_unbinds_what_was_bound_and_removing_unbinds_all()
    {
        Bind("[lang] [/game.gem]");
        // Drops both earlier binds first; otherwise the write to game.gem below would still reach
        // the probe.
        Bind("[lang]");

        Root["game.gem"] = 6;
        Assert.Equal(0, _probe.Updates);
        Root["lang"] = "DE";
        Assert.Equal(1, _probe.Updates);

        Context.RemoveContextBinds(ref _binds, _probe);
        Assert.Null(_binds);
        Root["lang"] = "JA";
        Assert.Equal(1, _probe.Updates);
        // Removing when nothing is bound must be accepted.
        Context.RemoveContextBinds(ref _binds, _probe);
    }

    [Fact]
    public void A_list_reference_makes_a_structural_listener()
    {
        Root.Get("items", () => new ContextList());
        // Writing to "new" adds an element, which gives [items.0] something to bind.
        Root["items.new"] = "a";

        Bind("[items] [items.0]");

        Assert.Equal(2, _binds!.Length);
        Root.ClearData("items.clear");
        // Clearing asks for a rebind, and only once although the probe has two binds.
        Assert.Equal(1, _probe.Rebinds);
    }

    [Fact]
    public void A_template_that_refers_to_itself_stops_binding_at_the_recursion_error()
    {
        Root["a"] = "[b][b][b][b][b][b][b][b][b][b]";
        Root["b"] = "[a][a][a][a][a][a][a][a][a][a]";

        Bind("[a]");

        var error = Assert.Single(Errors);
        Assert.StartsWith("SetContextBinds has recursed too many times, current string: ", error);
        // However many entries were collected before the stop, they are just these two leaves, and
        // each leaf keeps the probe once.
        Assert.All(_binds!, b => Assert.True(ReferenceEquals(b, Root.GetChild("a")) || ReferenceEquals(b, Root.GetChild("b"))));
        Root["a"] = "x";
        Assert.Equal(1, _probe.Updates);
    }
}
