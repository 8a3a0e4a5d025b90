/*
 * Covers ContextList, the tree node that holds its elements by index, largely through dotted paths
 * on Root. Writing to list.new appends, a number addresses an element, and ClearData removes one
 * index or, with list.clear, all of them. Probes bound to the list or to one element count their
 * rebinds, which shows the changes that are announced to listeners.
 */
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextListTests : ContextTestBase
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Get creates the node through the factory when it is missing, and the values are then
    /// appended in argument order.
    /// </summary>
    private ContextList MakeList(params object[] values)
    {
        var list = (ContextList)Root.Get("list", () => new ContextList())!;
        foreach (var v in values)
            Root["list.new"] = v;
        return list;
    }

    private Probe ListenStructure(ContextList list, string name = "s")
    {
        var p = new Probe(name, _journal);
        var binds = new List<IContextBind>();
        Root.Bind("list", p, binds);
        // A single bind that is the list itself shows that the probe listens to the structure and
        // not to an element.
        Assert.Same(list, Assert.Single(binds));
        return p;
    }

    [Fact]
    public void Writes_append_update_in_place_and_ignore_indices_past_the_end()
    {
        var list = MakeList("a", "b", "c");

        Assert.Equal(["0", "1", "2"], list.Keys);
        Assert.True(Root.TryGetValue("list.count", out int count));
        Assert.Equal(3, count);
        Assert.True(Root.TryGetValue("list.count", out string countText));
        Assert.Equal("3", countText);
        Assert.Equal(3, Root.GetRawValue("list.count"));

        // With three elements, index 5 is ignored, while index 3, equal to the count, appends
        // further down.
        Root["list.5"] = "x";
        Assert.Equal(3, list.ListCount);

        var element1 = list.GetChild("1");
        // An update writes into the existing node and does not replace it.
        Root["list.1"] = "B";
        Assert.Same(element1, list.GetChild("1"));
        Assert.Equal("B", Root["list.1"]);

        Root["list.3"] = "d";
        // An empty key and a negative index append as well, while a value written to the list's
        // own path is ignored.
        list[""] = "e";
        Root["list"] = "not an element";
        Root["list.-1"] = "f";
        Assert.Equal(["a", "B", "c", "d", "e", "f"], list.GetValueIterator());
        Assert.Equal("c", Root["list. 2 "]);
    }

    [Fact]
    public void Clear_empties_the_list_and_tells_its_listeners_once()
    {
        var list = MakeList(1, 2, 3);
        var p = ListenStructure(list);

        Root.ClearData("list.clear");

        Assert.Equal(0, list.ListCount);
        Assert.Equal(1, p.Rebinds);
        Root.ClearData("list.clear");
        Assert.Equal(1, p.Rebinds);
    }

    [Fact]
    public void Appending_tells_no_listener_and_removing_an_index_does()
    {
        var list = MakeList(1, 2, 3);
        var p = ListenStructure(list);

        Root["list.new"] = 4;
        // Index 9 is past the end and "name" is no index, so both removals do nothing and announce
        // nothing.
        Root.ClearData("list.9");
        Root.ClearData("list.name");
        Assert.Equal(0, p.Rebinds);

        Root.ClearData("list.0");
        Assert.Equal([2, 3, 4], list.GetValueIterator());
        Assert.Equal(1, p.Rebinds);
    }

    [Fact]
    public void New_distinct_appends_only_values_not_yet_present()
    {
        var list = MakeList("a", 1);

        Root["list.new_distinct"] = "a";
        Root["list.new_distinct"] = 1;
        // The float 1 does not equal the int 1, so it counts as a new value and is appended.
        Root["list.new_distinct"] = 1f;
        Root["list.new_distinct"] = "b";

        Assert.Equal(["a", 1, 1f, "b"], list.GetValueIterator());
    }

    [Fact]
    public void A_key_that_is_no_index_is_refused_with_an_error_line_and_the_list_is_unchanged()
    {
        var list = MakeList("a");

        Root["list.first"] = "x";

        Assert.Equal(["a"], list.GetValueIterator());
        Assert.Contains(Errors, e => e.Contains("\"first\""));
    }

    [Fact]
    public void Replacing_an_element_by_another_node_rebinds_the_old_elements_listeners()
    {
        var list = MakeList(5);
        var p = new Probe("p", _journal);
        Root.Get("list")!.Bind("0", p, new List<IContextBind>());

        // Putting the same node back is no change. A different node takes the old one out of the
        // list, so its listeners must bind again.
        list.AddNodeValue("0", list.GetChild("0")!);
        Assert.Equal(0, p.Rebinds);

        list.AddNodeValue("0", new ContextInt(6));
        Assert.Equal(1, p.Rebinds);
        Assert.Equal(6, Root["list.0"]);
    }

    [Fact]
    public void RemoveValue_and_Sort_tell_the_listeners()
    {
        var list = MakeList(3, 1, 2, 1);
        var p = ListenStructure(list);

        list.RemoveValue(9);
        Assert.Equal(0, p.Rebinds);
        // The argument is a value, not an index, and both matches go with one notice: 3, 1, 2, 1
        // becomes 3, 2.
        list.RemoveValue(1);
        Assert.Equal([3, 2], list.GetValueIterator());
        Assert.Equal(1, p.Rebinds);

        // Binds the probe again after the notice, so that Sort has a listener to tell.
        Root.Bind("list", p, new List<IContextBind>());
        list.Sort((a, b) => ((int)a!).CompareTo((int)b!));
        Assert.Equal([2, 3], list.GetValueIterator());
        Assert.Equal(2, p.Rebinds);
    }

    [Fact]
    public void Iteration_gives_leaf_values_and_inner_elements_themselves_reading_the_list_as_it_goes()
    {
        var list = MakeList(1);
        // A path that goes on below list.new appends an inner node and sets the name inside it.
        Root["list.new.name"] = "inner";
        var inner = list.GetChild("1");

        Assert.Equal(new object?[] { 1, inner }, list.GetValueIterator());
        Assert.Equal([new KeyValuePair<int, object?>(0, 1), new KeyValuePair<int, object?>(1, inner)], list.GetKeyValueIterator());
        Assert.Equal("inner", Root["list.1.name"]);

        var seen = new List<int>();
        list.ForEachListValue((i, _) =>
        {
            seen.Add(i);
            // The append made during the first callback is still visited as index 2, so the loop
            // does not work on a fixed count.
            if (i == 0)
                Root["list.new"] = 2;
        });
        Assert.Equal([0, 1, 2], seen);

        using var keys = list.Keys.GetEnumerator();
        Assert.True(keys.MoveNext());
        // The list holds three elements when the enumerator starts, and the fourth, added midway,
        // still yields key 3.
        Root["list.new"] = 3;
        var rest = new List<string>();
        while (keys.MoveNext())
            rest.Add(keys.Current);
        Assert.Equal(["1", "2", "3"], rest);
    }

    [Fact]
    public void A_template_cannot_show_the_count()
    {
        MakeList(1, 2);

        // The key turns into one space, which gives two with the template's own, although
        // TryGetValue can read list.count.
        Assert.Equal("  items", Root.Process("[list.count] items"));
        Assert.Equal("2 items", Root.Process("[list.1] items"));
    }
}
