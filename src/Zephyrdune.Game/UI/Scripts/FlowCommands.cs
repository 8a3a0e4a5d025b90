/*
 * Script commands that do their work at once: logging, jumps, conditions, event triggers, and the
 * tutorial hand and bubble. For each line the processor creates the command, hands its fields to
 * SetParameter and checks RequiredParameters; the script then calls Start. No command here
 * overrides Update, whose base version returns true, so the script goes straight on to its next
 * line. Lines pass results to each other through named binding values in the hub. The Parse
 * methods replace bracketed names just before the line runs, so they see what earlier lines bound.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Scripts;

/// <summary>Keeps the raw parameters of its line, "Command" (its word) first; a name given twice is an error.</summary>
public sealed class GameScriptDefaultCommand : GameScriptCommand
{
    public readonly Dictionary<string, string> parameters = new(StringComparer.Ordinal);

    /// <summary>
    /// Values are stored unparsed, with brackets left in. The exception is caught in CreateCommand
    /// and ends the script with an error; a line such as "Foo|Command:x" hits it too, because
    /// "Command" already holds Foo.
    /// </summary>
    public override void SetParameter(string name, string value)
    {
        if (!parameters.TryAdd(name, value))
            throw new FormatException("the parameter " + name + " is given twice");
    }
}

public sealed class GameScriptPrintCommand : GameScriptCommand
{
    public string message = "";

    public override void SetParameter(string name, string value)
    {
        if (name == "Message")
            message = ParseString(value);
    }

    public override void Start() => Log.Info(message);
}

public sealed class GameScriptAssertCommand : GameScriptCommand
{
    /// <summary>
    /// Shared default slot: a BindCompareInt or RegisterEventTrigger line without ValueName writes
    /// here, so a second one replaces the first result before it is tested.
    /// </summary>
    public string valueName = GameScriptProcessor.DefaultConditionValueName;
    public bool unbind;

    public override void SetParameter(string name, string value)
    {
        if (name == "ValueName")
            valueName = ParseString(value);
        else if (name == "Unbind")
            unbind = ParseBool(value, false);
    }

    public override void Start()
    {
        // Without a hub the comparison is null == true, which is false, so the assertion counts as
        // not met.
        if (Hub?.CheckBindingValueCondition(valueName) == true)
            return;
        // Only an unmet condition is unbound; one that holds keeps its value for later lines.
        if (unbind)
            Hub?.RemoveBindingValue(valueName);
        // This is a normal end, not a failure: the script's trigger is still recorded as done, and
        // the remaining lines, cleanup included, are skipped.
        script?.GotoEnd();
    }
}

public sealed class GameScriptExitCommand : GameScriptCommand
{
    public override void Start() => script?.GotoEnd();
}

public sealed class GameScriptGotoCommand : GameScriptCommand
{
    public string name = "";

    public override IEnumerable<string> RequiredParameters => ["Name"];

    public override void SetParameter(string name, string value)
    {
        // The parameter hides the field of the same name, so the assignment needs "this."; without
        // it the label would never be stored.
        if (name == "Name")
            this.name = ParseString(value);
    }

    public override void Start()
    {
        // The required check only looks for the name, so "Name:" with nothing after it gets this
        // far and falls through to the next line. A label the script does not define does the same
        // in GotoLabel.
        if (name.Length > 0)
            script?.GotoLabel(name);
    }
}

public sealed class GameScriptBranchCommand : GameScriptCommand
{
    public string valueName = GameScriptProcessor.DefaultConditionValueName;
    public string name = "";
    public string otherName = "";

    public override void SetParameter(string name, string value)
    {
        switch (name)
        {
            case "ValueName": valueName = ParseString(value); break;
            case "Name": this.name = ParseString(value); break;
            case "OtherName": otherName = ParseString(value); break;
        }
    }

    public override void Start()
    {
        // A missing hub counts as false and picks otherName.
        var chosen = Hub?.CheckBindingValueCondition(valueName) == true ? name : otherName;
        // Either label may be left out: with only Name given, a false condition simply continues
        // on the next line.
        if (chosen.Length > 0)
            script?.GotoLabel(chosen);
    }
}

public sealed class GameScriptBindCompareIntCommand : GameScriptCommand
{
    public string valueName = GameScriptProcessor.DefaultConditionValueName;
    public int left;
    public int right;
    /// <summary>
    /// With no parameters at all the test is 0 EQUAL 0, which binds true.
    /// </summary>
    public GameScriptCompareOperator compareOperator = GameScriptCompareOperator.EQUAL;

    public override void SetParameter(string name, string value)
    {
        switch (name)
        {
            case "ValueName": valueName = ParseString(value); break;
            case "Left": left = ParseInt(value, 0); break;
            case "Right": right = ParseInt(value, 0); break;
            case "Op": compareOperator = ParseEnum<GameScriptCompareOperator>(value); break;
        }
    }

    /// <summary>
    /// The result is fixed when the line runs: 3 LESS 5 binds true, and later changes to the
    /// operands' sources do not update it. Repeat the line to compare again.
    /// </summary>
    public override void Start() => Hub?.AddBindingValue(valueName, CompareInt(left, right, compareOperator));
}

public sealed class GameScriptUnbindValueCommand : GameScriptCommand
{
    public string valueName = "";

    /// <summary>
    /// There is no default name here, so a forgotten ValueName ends the script with an error
    /// instead of removing the shared condition.
    /// </summary>
    public override IEnumerable<string> RequiredParameters => ["ValueName"];

    public override void SetParameter(string name, string value)
    {
        if (name == "ValueName")
            valueName = ParseString(value);
    }

    public override void Start() => Hub?.RemoveBindingValue(valueName);
}

public sealed class GameScriptBindObjectUIPositionCommand : GameScriptCommand
{
    public string objectName = "";
    public string valueName = "";

    public override IEnumerable<string> RequiredParameters => ["ObjectName", "ValueName"];

    public override void SetParameter(string name, string value)
    {
        if (name == "ObjectName")
            objectName = ParseString(value);
        else if (name == "ValueName")
            valueName = ParseString(value);
    }

    // An unregistered object cannot be placed: the script ends with the error rather than pointing the hand at nothing.
    public override void Start()
    {
        // A null hub also ends in this throw, which is why Hub can be used without a check below.
        // GameScript catches the exception and logs it with the line number.
        var item = Hub?.GetBindingItem(objectName) ?? throw new InvalidOperationException("no interface object is registered as " + objectName);
        var views = UIManager.Instance ?? throw new InvalidOperationException("no view manager");
        // The position is taken once; if the object moves later, the line has to run again.
        Hub!.AddBindingValue(valueName, views.GetScreenPosition(item.Transform));
    }
}

public sealed class GameScriptRegisterEventTriggerCommand : GameScriptCommand
{
    public string eventName = "";
    public string valueName = GameScriptProcessor.DefaultConditionValueName;

    public override IEnumerable<string> RequiredParameters => ["EventName"];

    public override void SetParameter(string name, string value)
    {
        if (name == "EventName")
            eventName = ParseString(value);
        else if (name == "ValueName")
            valueName = ParseString(value);
    }

    /// <summary>
    /// Binds false first and true when the event fires, so a later wait or branch can test it. Each
    /// event name has one listener per script: registering it again replaces the old one, even
    /// under another ValueName.
    /// </summary>
    public override void Start() => script?.RegisterEventTrigger(eventName, valueName);
}

public sealed class GameScriptUnregisterEventTriggerCommand : GameScriptCommand
{
    public string eventName = "";

    public override IEnumerable<string> RequiredParameters => ["EventName"];

    public override void SetParameter(string name, string value)
    {
        if (name == "EventName")
            eventName = ParseString(value);
    }

    /// <summary>
    /// Removes only the listener; the bound value stays until something unbinds it.
    /// </summary>
    public override void Start() => script?.UnregisterEventTrigger(eventName);
}

public sealed class GameScriptSetPendingGameScriptTriggerCommand : GameScriptCommand
{
    public string name = "";

    public override IEnumerable<string> RequiredParameters => ["Name"];

    public override void SetParameter(string name, string value)
    {
        if (name == "Name")
            this.name = ParseString(value);
    }

    public override void Start() => Hub?.SetPendingGameScriptTrigger(name);
}

public sealed class GameScriptCheckGameScriptTriggerCommand : GameScriptCommand
{
    public string name = "";

    public override IEnumerable<string> RequiredParameters => ["Name"];

    public override void SetParameter(string name, string value)
    {
        if (name == "Name")
            this.name = ParseString(value);
    }

    public override void Start() => Hub?.CheckGameScriptTrigger(name, false);
}

/// <summary>Places, scales, turns, shows or hides the busy overlay's pointing hand.</summary>
public sealed class GameScriptSetTutorialHandCommand : GameScriptCommand
{
    /// <summary>
    /// Defaults to true, so a line that gives only Position also shows the hand.
    /// </summary>
    public bool visible = true;
    /// <summary>
    /// Null means the line did not give it, and Start then leaves the hand's current setting alone.
    /// </summary>
    public Vector2? position;
    public Vector2? scale;
    public float? rotation;

    public override void SetParameter(string name, string value)
    {
        switch (name)
        {
            case "Visible": visible = ParseBool(value, true); break;
            case "Position": position = ParseVector2(value); break;
            case "Scale": scale = ParseVector2(value); break;
            case "Rotation": rotation = ParseFloat(value, 0f); break;
        }
    }

    public override void Start()
    {
        var screen = LoadingScreen.Instance;
        if (screen is null)
            return;
        screen.SetTutorialHandVisible(visible);
        if (position is { } p)
            screen.SetTutorialHandPosition(p);
        if (scale is { } s)
            screen.SetTutorialHandScale(s);
        if (rotation is { } r)
            screen.SetTutorialHandRotation(r);
    }
}

public sealed class GameScriptShowTutorialDialogueCommand : GameScriptCommand
{
    public string text = "";
    public LoadingScreen.TutorialDialogueLocation location = LoadingScreen.TutorialDialogueLocation.BOTTOM;

    public override IEnumerable<string> RequiredParameters => ["Text"];

    public override void SetParameter(string name, string value)
    {
        if (name == "Text")
            text = ParseString(value);
        else if (name == "Location")
            location = ParseEnum<LoadingScreen.TutorialDialogueLocation>(value);
    }

    /// <summary>
    /// Does not wait for the player; the script needs a wait command after it to hold the bubble on
    /// screen before a later hide.
    /// </summary>
    public override void Start() => LoadingScreen.Instance?.ShowTutorialDialogue(text, location);
}

/// <summary>
/// The processor hides the bubble itself only after a failed script, so one that ends normally
/// relies on this command, and an early Exit or Assert can jump past it.
/// </summary>
public sealed class GameScriptHideTutorialDialogueCommand : GameScriptCommand
{
    public override void Start() => LoadingScreen.Instance?.HideTutorialDialogue();
}
