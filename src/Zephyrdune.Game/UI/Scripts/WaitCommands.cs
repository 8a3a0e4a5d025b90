/*
 * Holds a tutorial script until a condition is met, and pushes, cuts and pops the tutorial mask.
 * Parameters arrive as text through SetParameter, Start prepares a step, then Update, or IsReached
 * in classes derived from GameScriptWaitCommand, tells whether it is finished. Set parameters
 * before Start, because the event and hole steps read them there. The mask steps meet on
 * UILayer.OVERLAY_2: loading pushes the view there, while hole changes and unloading act only when
 * a TutorialMaskPanel is that layer's active view.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Scripts;

public sealed class GameScriptWaitFrameCommand : GameScriptCommand
{
    public int frameCount = 1;
    public int counter;

    public override void SetParameter(string name, string value)
    {
        if (name == "FrameCount")
            frameCount = ParseInt(value, 1);
    }

    public override void Start() => counter = 0;

    /// <summary>
    /// Counts the current call before comparing, so the step ends on call frameCount + 1: with 1,
    /// the first call tests 1 &gt; 1 and waits, the second tests 2 &gt; 1 and ends. Zero or less
    /// ends on the first call.
    /// </summary>
    public override bool Update() => ++counter > frameCount;
}

public sealed class GameScriptWaitTimeCommand : GameScriptCommand
{
    public float time;
    public float timer;

    public override void SetParameter(string name, string value)
    {
        if (name == "Time")
            time = ParseFloat(value, 0f);
    }

    public override void Start() => timer = 0f;

    public override bool Update()
    {
        // Tested before time is added, so a time of zero or less ends on the first call. With 0.05
        // and frames of 0.02 the timer reads 0.02, 0.04, 0.06, and the third call ends the step.
        if (timer >= time)
            return true;
        timer += Clock.DeltaTime;
        return timer >= time;
    }
}

/// <summary>Waits for one raise of the event since its start; its listener goes with the first raise (or the script).</summary>
public sealed class GameScriptWaitEventCommand : GameScriptWaitCommand, IDisposable
{
    public string eventName = "";
    public bool received;
    private EventManager.EventHandler? _listener;

    public override IEnumerable<string> RequiredParameters => ["EventName"];


    public override void SetParameter(string name, string value)
    {
        if (name == "EventName")
            eventName = ParseString(value);
    }

    public override void Start()
    {
        // Kept in a field so that Dispose can hand RemoveListener the same delegate. The flag is
        // what IsReached reads, so the result outlives the listener.
        _listener = _ =>
        {
            received = true;
            Dispose();
        };
        EventManager.Instance?.AddListener(eventName, _listener);
    }

    protected override bool IsReached()
    {
        if (received)
            return true;
        return false;
    }

    /// <summary>
    /// Clearing the field makes a repeated call do nothing. Removal goes by eventName, so the name
    /// must not change between Start and this call.
    /// </summary>
    public void Dispose()
    {
        if (_listener is not null)
            EventManager.Instance?.RemoveListener(eventName, _listener);
        _listener = null;
    }
}

public sealed class GameScriptWaitValueConditionCommand : GameScriptWaitCommand
{
    public string valueName = GameScriptProcessor.DefaultConditionValueName;


    public override void SetParameter(string name, string value)
    {
        if (name == "ValueName")
            valueName = ParseString(value);
    }

    protected override bool IsReached() => Hub?.CheckBindingValueCondition(valueName) == true;
}

public sealed class GameScriptWaitBottomBarCommand : GameScriptWaitCommand
{
    public BottomBarView.ButtonStatus status = BottomBarView.ButtonStatus.LIBRARY;


    public override void SetParameter(string name, string value)
    {
        if (name == "Status")
            status = ParseEnum<BottomBarView.ButtonStatus>(value);
    }

    protected override bool IsReached() => BottomBarView.Instance is { IsDestroyed: false } bar && bar.GetButtonStatus() == status;
}

public sealed class GameScriptWaitClaimedTrophyItemCommand : GameScriptWaitCommand
{
    public int id;

    public override IEnumerable<string> RequiredParameters => ["Id"];


    public override void SetParameter(string name, string value)
    {
        if (name == "Id")
            id = ParseInt(value, 0);
    }

    /// <summary>
    /// Looks at the list, not at the act of claiming, so an id claimed before the step began also
    /// counts; a missing list keeps it waiting.
    /// </summary>
    protected override bool IsReached() => Hub?.trophyRoadClaimedItemList is { } claimed && claimed.Contains(id);
}

/// <summary>Base of the waits for a menu screen: the menu is quiet and, for the screen waits, the named view is on top of
/// the first foreground layer.</summary>
public abstract class GameScriptWaitMenuCommand : GameScriptWaitCommand
{
    /// <summary>The class name of the view to wait for on top of the foreground; none waits for the quiet menu only.</summary>
    protected abstract string? ViewClassName { get; }


    protected virtual bool IsRewardDisplayFree() => true;

    protected override bool IsReached()
    {
        // While something loads, the manager is not ready or a layer above FOREGROUND_3 exists,
        // the menu is not quiet, whatever view is on top of the foreground.
        if (LoadingScreen.IsBusy() || UIManager.Instance is not { } views || !views.IsReady() || views.HasLayerAbove(UILayer.FOREGROUND_3))
            return false;
        if (!IsRewardDisplayFree())
            return false;
        if (BottomBarView.Instance is not { IsDestroyed: false } bar || !bar.IsIdle())
            return false;
        // By class name: the trophy-road and tournament screens live in their own folders, and the scripts only need to
        // know which screen is on top.
        return ViewClassName is not { } name || views.GetActiveView(UILayer.FOREGROUND)?.GetType().Name == name;
    }
}

public sealed class GameScriptWaitMainMenuCommand : GameScriptWaitMenuCommand
{
    protected override string? ViewClassName => null;

    /// <summary>
    /// Comparing with != true lets a missing Hub count as no reward on display, so it does not
    /// block the step.
    /// </summary>
    protected override bool IsRewardDisplayFree() => Hub?.HasRewardDisplay() != true;
}

public sealed class GameScriptWaitSongViewCommand : GameScriptWaitMenuCommand
{
    protected override string ViewClassName => nameof(SongsView);
}

public sealed class GameScriptWaitTrophyRoadViewCommand : GameScriptWaitMenuCommand
{
    protected override string ViewClassName => "TrophyRoadView";
}

public sealed class GameScriptWaitTournamentSeasonViewCommand : GameScriptWaitMenuCommand
{
    protected override string ViewClassName => "TournamentSeasonView";
}

public sealed class GameScriptWaitTournamentViewCommand : GameScriptWaitMenuCommand
{
    protected override string ViewClassName => "TournamentView";
}

/// <summary>Pushes the tutorial mask on its overlay layer and waits until it is shown.</summary>
public sealed class GameScriptLoadTutorialMaskCommand : GameScriptWaitCommand
{
    public bool loaded;


    /// <summary>
    /// The flag is set by PushView's callback, not by the request itself. Without a UIManager
    /// nothing is pushed and the step stays unreached.
    /// </summary>
    public override void Start() =>
        UIManager.Instance?.PushView(TutorialMaskPanel.TemplatePath, UILayer.OVERLAY_2, _ => loaded = true);

    protected override bool IsReached() => loaded && UIManager.Instance?.IsReady() == true;
}

/// <summary>Pops the tutorial mask once it is the top view of its layer.</summary>
public sealed class GameScriptUnloadTutorialMaskCommand : GameScriptWaitCommand
{
    public bool started;


    public override void Start() => TryUnload();

    private void TryUnload()
    {
        // The flag limits the command to one pop; without it, repeated polling could ask for
        // another. The type check keeps a different view on this layer from being popped.
        if (started || UIManager.Instance is not { } views || views.GetActiveView(UILayer.OVERLAY_2) is not TutorialMaskPanel)
            return;
        views.PopView(UILayer.OVERLAY_2);
        started = true;
    }

    protected override bool IsReached()
    {
        // Tries again on each check, for a mask that was not yet the active view at Start.
        TryUnload();
        return started && UIManager.Instance?.IsReady() == true;
    }
}

public sealed class GameScriptSetTutorialMaskObjectVisibleCommand : GameScriptCommand
{
    public string objectName = "";
    public bool visible = true;
    public bool allowRaycast = true;

    public override IEnumerable<string> RequiredParameters => ["ObjectName"];

    public override void SetParameter(string name, string value)
    {
        switch (name)
        {
            case "ObjectName": objectName = ParseString(value); break;
            case "Visible": visible = ParseBool(value, true); break;
            case "AllowRaycast": allowRaycast = ParseBool(value, true); break;
        }
    }

    public override void Start()
    {
        if (UIManager.Instance?.GetActiveView<TutorialMaskPanel>(UILayer.OVERLAY_2) is not { } mask)
            return;
        if (!visible)
        {
            mask.RemoveCutout(objectName);
            return;
        }
        // The name is both the element's binding key and the hole's name, which is how a later
        // hide finds it. An element that is not bound or has no RectTransform gets no hole.
        // AddCutout throws on a name already cut, so a script must hide a name before showing it
        // again.
        if (Hub?.GetBindingItem(objectName)?.Transform is RectTransform target)
            mask.AddCutout(objectName, target, allowRaycast);
    }
}
