/*
 * Checks ContextBindable through a Watcher that counts its UpdateBind calls. The tests write
 * values into Root, call RecreateBinds to bind the template's keys below the watcher's path, then
 * write again and compare the count.
 */
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Bound;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextBindableTests : ContextTestBase
{
    private sealed class Watcher : ContextBindable
    {
        public string Template = "[coin] [gem]";
        public string Path = "game";
        public int Updates;

        public override string ContextBindPath => Path;

        public override string GetBindString() => Template;

        public override void UpdateBind() => Updates++;
    }

    [Fact]
    public void A_plain_object_binds_below_its_path_and_is_unbound_when_disposed()
    {
        Root["game.coin"] = 1;
        Root["game.gem"] = 2;
        var w = new Watcher();

        w.RecreateBinds();
        // Binding alone gives no update, so the count of 2 comes from the two later writes.
        Assert.Equal(0, w.Updates);
        Root["game.coin"] = 5;
        Root["game.gem"] = 6;
        Assert.Equal(2, w.Updates);

        w.Dispose();
        Root["game.coin"] = 7;
        Assert.Equal(2, w.Updates);
        Assert.True(w.IsDisposed);

        // Binding again after Dispose must have no effect.
        w.RecreateBinds();
        Root["game.coin"] = 8;
        Assert.Equal(2, w.Updates);
    }

    [Fact]
    public void Rebinding_from_the_tree_builds_the_bindings_again()
    {
        Root["game.coin"] = 1;
        var w = new Watcher { Template = "[coin]" };
        w.RecreateBinds();

        // The rebind itself gives no update, and a count of 1 after the write shows that no older
        // binding fires beside the new one.
        Root.Exists("game")!.TriggerRebind();
        Root["game.coin"] = 2;

        Assert.Equal(1, w.Updates);
    }

    [Fact]
    public void An_empty_template_binds_nothing()
    {
        Root["game.coin"] = 1;
        var w = new Watcher { Template = "" };

        w.RecreateBinds();
        Root["game.coin"] = 2;

        Assert.Equal(0, w.Updates);
    }
}
