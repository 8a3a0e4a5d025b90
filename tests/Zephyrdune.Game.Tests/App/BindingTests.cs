/*
 * Pins down the hub's name-based lookups: binding values, binding items, the class registry and
 * the script triggers. Values go in typed and are kept as text, so the tests check both the stored
 * form and the static readers that turn text back into a type. The registries share a pattern in
 * which a doubled name throws and an unknown name gives null. Trigger calls go by name through the
 * loaded database to a recording processor, and unknown names are dropped on the way.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.App;

public sealed class BindingTests : HubTest
{
    /// <summary>
    /// Shop is 4 and not 1, so a reader that took the position for the value would be caught.
    /// </summary>
    private enum Tab
    {
        Songs,
        Shop = 4,
    }

    [Fact]
    public void Values_are_stored_in_their_text_forms()
    {
        Hub.AddBindingValue("i", -12);
        Hub.AddBindingValue("f", 1.5f);
        // One third is kept with seven significant digits, "0.3333333", so reading the text back
        // does not give exactly the same float.
        Hub.AddBindingValue("g", 1f / 3f);
        Hub.AddBindingValue("b", true);
        Hub.AddBindingValue("e", Tab.Shop);
        Hub.AddBindingValue("v2", new Vector2(1.5f, -2f));
        // Very small and very large parts switch to exponent form, here "1E-08" and "1E+08", and
        // the reader has to accept those too.
        Hub.AddBindingValue("v3", new Vector3(0, 1e-8f, 100000000f));
        Hub.AddBindingValue("r", new Rect(1, 2, 3.25f, 4));

        // Expected texts stand in the order of the names, so a new case needs an entry at the same
        // place in both lists.
        Assert.Equal(["-12", "1.5", "0.3333333", "True", "Shop", "1.5,-2", "0,1E-08,1E+08", "1,2,3.25,4"],
            ((string[])["i", "f", "g", "b", "e", "v2", "v3", "r"]).Select(Hub.GetBindingValue));
    }

    [Fact]
    public void Texts_read_back_as_their_types_and_across_types_where_the_text_allows()
    {
        Assert.Equal(new Vector2(1.5f, -2f), GameApplication.DeserializeVector2BindingValue("1.5,-2"));
        // Spaces around the parts are allowed, as they are around a bool, whose letter case does
        // not matter either.
        Assert.Equal(new Vector3(1, 2, 3), GameApplication.DeserializeVector3BindingValue("1, 2 ,3"));
        Assert.Equal(new Rect(1, 2, 3, 4), GameApplication.DeserializeRectBindingValue("1,2,3,4"));
        Assert.Equal(1f, GameApplication.DeserializeFloatBindingValue("1", 0));
        // A null text gives the caller's default for the simple types, whereas the enum and vector
        // readers below throw on null.
        Assert.Equal(7, GameApplication.DeserializeIntBindingValue(null, 7));
        Assert.True(GameApplication.DeserializeBoolBindingValue("  tRUE ", false));
        Assert.Equal(Tab.Shop, GameApplication.DeserializeEnumBindingValue<Tab>("Shop"));
        // An enum reads from its number as well as from its name: "4" is Shop.
        Assert.Equal(Tab.Shop, GameApplication.DeserializeEnumBindingValue<Tab>("4"));
        Assert.Null(GameApplication.DeserializeStringBindingValue(null, null));
    }

    /// <summary>
    /// Each entry is a read that must fail: a wrong kind of text, a decimal comma, an unknown or
    /// missing enum name, or too few or too many parts. A text that is present but unreadable never
    /// falls back to the default.
    /// </summary>
    public static TheoryData<Action> BadTexts => new()
    {
        () => GameApplication.DeserializeIntBindingValue("True", 0),
        () => GameApplication.DeserializeIntBindingValue("1.5", 0),
        () => GameApplication.DeserializeFloatBindingValue("1,5", 0),
        () => GameApplication.DeserializeBoolBindingValue("yes", false),
        () => GameApplication.DeserializeEnumBindingValue<Tab>("Library"),
        () => GameApplication.DeserializeEnumBindingValue<Tab>(null),
        () => GameApplication.DeserializeVector2BindingValue("1"),
        () => GameApplication.DeserializeVector2BindingValue("1,2,3"),
        () => GameApplication.DeserializeVector3BindingValue(null),
        () => GameApplication.DeserializeRectBindingValue("1,2,3"),
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_text_that_does_not_read_as_its_type_is_an_error(Action read) => Assert.Throws<FormatException>(read);

    [Fact]
    public void Names_read_the_map_the_empty_name_is_empty_and_a_slash_reads_the_tree()
    {
        // Init must come first, because it provides the Root that the next line writes to.
        Context.Init();
        Context.Root!["s.UI_RETRY"] = "Retry";
        Hub.AddBindingValue("flag", "true");
        Hub.AddBindingValue("off", false);

        Assert.Equal("", Hub.GetBindingValue(""));
        Assert.Null(Hub.GetBindingValue("absent"));
        // The leading slash sends the name to the context tree, where the rest, "s.UI_RETRY", is
        // the key; without it the map is searched.
        Assert.Equal("Retry", Hub.GetBindingValue("/s.UI_RETRY"));
        Assert.True(Hub.CheckBindingValueCondition("flag"));
        Assert.False(Hub.CheckBindingValueCondition("off"));
        Assert.False(Hub.CheckBindingValueCondition("absent"));
        Hub.RemoveBindingValue("flag");
        // Removing a name that was never added must pass quietly.
        Hub.RemoveBindingValue("absent");
        Assert.False(Hub.CheckBindingValueCondition("flag"));
    }

    /// <summary>
    /// Carries no behaviour; it only gives the typed item lookup a component to find.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void Items_register_once_by_name_and_give_their_components()
    {
        var button = new SceneObject("button");
        button.AddComponent<Marker>();
        Hub.AddBindingItems([new BindingItem { name = "BottomBar_SHOP", item = button }]);

        // The failed second registration must leave the first item in place, which the next line
        // checks by identity.
        Assert.Throws<InvalidOperationException>(() => Hub.AddBindingItem("BottomBar_SHOP", new SceneObject("other")));
        Assert.Same(button, Hub.GetBindingItem("BottomBar_SHOP"));
        Assert.NotNull(Hub.GetBindingItem<Marker>("BottomBar_SHOP"));
        Assert.Null(Hub.GetBindingItem<Marker>("Nothing"));
        // Removal goes by name alone; this entry has no item set.
        Hub.RemoveBindingItems([new BindingItem { name = "BottomBar_SHOP" }]);
        Assert.Null(Hub.GetBindingItem("BottomBar_SHOP"));
    }

    /// <summary>
    /// Registered under its simple name, without namespace or enclosing class, which is why
    /// "ShieldProbe" creates it although it is nested.
    /// </summary>
    private sealed class ShieldProbe
    {
    }

    [Fact]
    public void The_class_registry_creates_by_simple_name_and_refuses_doubles_and_wrong_types()
    {
        Hub.RegisterClass(typeof(ShieldProbe));

        Assert.Throws<InvalidOperationException>(() => Hub.RegisterClass(typeof(ShieldProbe)));
        Assert.IsType<ShieldProbe>(Hub.CreateClassInstance<object>("ShieldProbe"));
        Assert.Null(Hub.CreateClassInstance<object>("Unknown"));
        // The name is known, so an instance is made, but it is no string: a wrong type is an
        // error, not a null.
        Assert.Throws<InvalidCastException>(() => Hub.CreateClassInstance<string>("ShieldProbe"));
    }

    /// <summary>
    /// Records the calls the hub passes on, and answers as if TutorialShop alone had triggered.
    /// </summary>
    private sealed class Scripts : IGameScriptProcessor
    {
        public readonly List<string> Calls = new();

        public bool IsIdle => true;

        public void CheckTrigger(GameScriptTriggerData trigger, bool force) => Calls.Add("check " + trigger.Name + " " + force);

        public void SetPendingTrigger(GameScriptTriggerData trigger) => Calls.Add("pending " + trigger.Name);

        public bool HasTriggered(GameScriptTriggerData trigger) => trigger.Name == "TutorialShop";
    }

    [Fact]
    public void Trigger_operations_pass_known_triggers_to_the_script_engine_and_ignore_unknown_names()
    {
        // Both names must be rows of the database, because the hub resolves a name to its trigger
        // data before it calls the processor.
        LoadDatabase(rows => rows.Append([new GameScriptTriggerData { GameScriptTriggerId = 1, Name = "TutorialShop" },
            new GameScriptTriggerData { GameScriptTriggerId = 2, Name = "TutorialTournament" }]));
        var scripts = new Scripts();
        Hub.gameScriptProcessor = scripts;

        Hub.CheckGameScriptTrigger("TutorialTournament", false);
        Hub.SetPendingGameScriptTrigger("TutorialShop");
        Hub.SetPendingGameScriptTrigger("Nothing");
        Hub.CheckGameScriptTrigger("Nothing", true);

        // Four calls were made and two arrive, in order and with the force flag unchanged;
        // "Nothing" has no row and is left out.
        Assert.Equal(["check TutorialTournament False", "pending TutorialShop"], scripts.Calls);
        Assert.True(Hub.HasGameScriptTriggered("TutorialShop"));
        Assert.False(Hub.HasGameScriptTriggered("TutorialTournament"));
        Assert.False(Hub.HasGameScriptTriggered("Nothing"));
        // The processor reports itself idle, so no script counts as running.
        Assert.False(Hub.IsRunningScript());
    }
}
