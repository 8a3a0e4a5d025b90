using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.UI.Scripts;

/// <summary>Runs the tutorial scripts (a stack, the top one executing, commands back to back until one waits) and decides
/// once per user when a trigger's script starts, recording it as done in the user's stored mask.</summary>
public sealed class GameScriptProcessor : IGameScriptProcessor
{
    public const string DefaultConditionValueName = "_Condition";

    /// <summary>Every command word with its class, in registration order.</summary>
    public static readonly IReadOnlyList<(string Word, Type Class)> Commands =
    [
        ("Default", typeof(GameScriptDefaultCommand)),
        ("Print", typeof(GameScriptPrintCommand)),
        ("Assert", typeof(GameScriptAssertCommand)),
        ("Exit", typeof(GameScriptExitCommand)),
        ("Goto", typeof(GameScriptGotoCommand)),
        ("Branch", typeof(GameScriptBranchCommand)),
        ("WaitFrame", typeof(GameScriptWaitFrameCommand)),
        ("WaitTime", typeof(GameScriptWaitTimeCommand)),
        ("WaitEvent", typeof(GameScriptWaitEventCommand)),
        ("WaitValueCondition", typeof(GameScriptWaitValueConditionCommand)),
        ("WaitBottomBar", typeof(GameScriptWaitBottomBarCommand)),
        ("WaitMainMenu", typeof(GameScriptWaitMainMenuCommand)),
        ("WaitSongView", typeof(GameScriptWaitSongViewCommand)),
        ("WaitTrophyRoad", typeof(GameScriptWaitTrophyRoadViewCommand)),
        ("WaitTournamentSeason", typeof(GameScriptWaitTournamentSeasonViewCommand)),
        ("WaitTournament", typeof(GameScriptWaitTournamentViewCommand)),
        ("WaitClaimedTrophyItem", typeof(GameScriptWaitClaimedTrophyItemCommand)),
        ("LoadTutorialMask", typeof(GameScriptLoadTutorialMaskCommand)),
        ("UnloadTutorialMask", typeof(GameScriptUnloadTutorialMaskCommand)),
        ("SetTutorialMaskObjectVisible", typeof(GameScriptSetTutorialMaskObjectVisibleCommand)),
        ("SetTutorialHand", typeof(GameScriptSetTutorialHandCommand)),
        ("ShowTutorialDialogue", typeof(GameScriptShowTutorialDialogueCommand)),
        ("HideTutorialDialogue", typeof(GameScriptHideTutorialDialogueCommand)),
        ("BindObjectUIPosition", typeof(GameScriptBindObjectUIPositionCommand)),
        ("BindCompareInt", typeof(GameScriptBindCompareIntCommand)),
        ("UnbindValue", typeof(GameScriptUnbindValueCommand)),
        ("RegisterEventTrigger", typeof(GameScriptRegisterEventTriggerCommand)),
        ("UnregisterEventTrigger", typeof(GameScriptUnregisterEventTriggerCommand)),
        ("SetPendingGameScriptTrigger", typeof(GameScriptSetPendingGameScriptTriggerCommand)),
        ("CheckGameScriptTrigger", typeof(GameScriptCheckGameScriptTriggerCommand)),
    ];

    public static readonly IReadOnlyList<Type> TriggerClasses =
    [
        typeof(TutorialTrophyRoadScriptTrigger),
        typeof(TutorialTournamentScriptTrigger),
        typeof(TutorialTournamentEnterScriptTrigger),
        typeof(TutorialTournamentPlayScriptTrigger),
        typeof(TutorialTournamentResultScriptTrigger),
    ];

    public readonly List<GameScript> scriptStack = new();
    public GameScriptTriggerData? pendingGameScriptTrigger;
    public Dictionary<string, string>? commandNameMap;
    public int gameScriptTriggerMask;
    public readonly SortedDictionary<int, GameScriptTrigger> triggers = new();

    /// <summary>Checks that screens made while a script ran, in the order made (one per trigger); each is made once when
    /// the stack has emptied, so a screen that tests its tutorial once while another runs still gets it.</summary>
    public readonly List<GameScriptTriggerData> droppedTriggerChecks = new();

    /// <summary>The triggers whose scripts are running, by id: a script that ends in an error puts its trigger back into
    /// <see cref="triggers"/>, so the trigger offers it again.</summary>
    public readonly Dictionary<int, GameScriptTrigger> runningTriggers = new();

    // True while the scripts take their frame step: a check made by a script's own command is not kept for later.
    private bool _stepping;

    public GameScriptProcessor(GameApplication hub)
    {
        Hub = hub;
        LoadMask = hub.GetGameScriptTriggerMask;
        StoreMask = hub.SetGameScriptTriggerMask;
    }

    public GameApplication Hub { get; }

    /// <summary>The signed-in user's id, or "" without one.</summary>
    public Func<string> UserId { get; set; } = () => AccountManager.Instance?.GetUserId(true) ?? "";

    /// <summary>Reads the signed-in user's stored done mask (0 when none).</summary>
    public Func<int> LoadMask { get; set; }

    /// <summary>Stores the signed-in user's done mask.</summary>
    public Action<int> StoreMask { get; set; }

    /// <summary>The bit of the trigger id: ids 32 apart share one; id 0 uses bit 31.</summary>
    public static int TriggerBit(int id) => 1 << ((id - 1) & 31);

    public bool IsIdle => scriptStack.Count == 0;

    public void Init()
    {
        if (commandNameMap is null)
        {
            commandNameMap = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var type in TriggerClasses)
                RegisterClass(type);
            foreach (var (word, type) in Commands)
                RegisterCommands(word, type);
        }
        if (UserId().Length == 0)
            return;
        gameScriptTriggerMask = LoadMask();
        triggers.Clear();
        if (Hub.database is not { } db)
            return;
        foreach (var row in db.GameScriptTriggerDataTable.All.OrderBy(r => r.GameScriptTriggerId))
        {
            if (!row.Available || !IsNewGameScriptTrigger(row.GameScriptTriggerId))
                continue;
            // A row naming no trigger class cannot start; it stays out of the table rather than as an empty entry.
            if (CreateTrigger(row) is { } trigger)
                triggers[row.GameScriptTriggerId] = trigger;
            else
                Log.Error("The script trigger " + row.Name + " names no trigger class: " + row.ClassName);
        }
    }

    /// <summary>Drops every running script (removing their listeners) and the trigger table; no bit is set.</summary>
    public void Reset()
    {
        foreach (var script in scriptStack)
            script.Deinit();
        scriptStack.Clear();
        pendingGameScriptTrigger = null;
        droppedTriggerChecks.Clear();
        runningTriggers.Clear();
        triggers.Clear();
    }

    public void Update()
    {
        if (scriptStack.Count == 0 && pendingGameScriptTrigger is { } pending)
        {
            CheckGameScriptTrigger(pending, false);
            pendingGameScriptTrigger = null;
        }
        while (scriptStack.Count == 0 && droppedTriggerChecks.Count > 0)
        {
            var dropped = droppedTriggerChecks[0];
            droppedTriggerChecks.RemoveAt(0);
            CheckGameScriptTrigger(dropped, false);
        }
        _stepping = true;
        try
        {
            StepScripts();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void StepScripts()
    {
        while (scriptStack.Count > 0)
        {
            var top = scriptStack[^1];
            if (!top.Update())
                return;
            if (!IsAtTopStack(top) || !top.IsAtEnd())
                continue;
            if (top.triggerId >= 0)
                EndTrigger(top.triggerId, top.failed);
            top.Deinit();
            scriptStack.RemoveAt(scriptStack.Count - 1);
            if (top.failed)
                ClearTutorialPresentation();
        }
    }

    // A script that ran to its end marks its trigger done; one that ended in an error is never recorded as done, and its
    // trigger goes back into the table for the next check.
    private void EndTrigger(int id, bool failed)
    {
        runningTriggers.Remove(id, out var trigger);
        if (!failed)
        {
            SaveGameScriptTrigger(id);
            return;
        }
        if (trigger is not null && IsNewGameScriptTrigger(id))
            triggers[id] = trigger;
    }

    // A script that failed may have left its mask up and its hand or bubble showing; they go with it, so a broken
    // tutorial never holds the screen.
    private static void ClearTutorialPresentation()
    {
        if (UIManager.Instance is { } views && views.GetActiveView(UILayer.OVERLAY_2) is TutorialMaskPanel)
            views.PopView(UILayer.OVERLAY_2);
        if (LoadingScreen.Instance is { } screen)
        {
            screen.SetTutorialHandVisible(false);
            screen.HideTutorialDialogue();
        }
    }

    /// <summary>Starts a script from its text; false (nothing started) when the text does not load.</summary>
    public bool AddScript(string text, int triggerId, string name = "")
    {
        var script = new GameScript();
        if (!script.Init(this, text, triggerId, name))
            return false;
        scriptStack.Add(script);
        return true;
    }

    public bool IsAtTopStack(GameScript script) => scriptStack.Count > 0 && ReferenceEquals(scriptStack[^1], script);

    public void CheckGameScriptTrigger(GameScriptTriggerData data, bool force)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsIdle && !force)
        {
            if (!_stepping && !droppedTriggerChecks.Exists(d => d.GameScriptTriggerId == data.GameScriptTriggerId))
                droppedTriggerChecks.Add(data);
            return;
        }
        if (HasGameScriptTriggered(data) || !triggers.TryGetValue(data.GameScriptTriggerId, out var trigger))
            return;
        if (!trigger.IsAvailable())
        {
            SaveGameScriptTrigger(data.GameScriptTriggerId);
            return;
        }
        if (!trigger.IsTriggered())
            return;
        Log.Info("Start game script trigger: " + data.ScriptPath);
        var text = GameApplication.GetResource<string>(data.ScriptPath ?? "");
        if (text is null)
        {
            // A missing script leaves the trigger in the table, so a build that ships it later still runs it.
            Log.Error("No script at " + data.ScriptPath);
            return;
        }
        if (AddScript(text, data.GameScriptTriggerId, data.ScriptPath ?? ""))
        {
            triggers.Remove(data.GameScriptTriggerId);
            runningTriggers[data.GameScriptTriggerId] = trigger;
        }
    }

    public bool HasGameScriptTriggered(GameScriptTriggerData data) => !IsNewGameScriptTrigger(data.GameScriptTriggerId);

    public bool IsNewGameScriptTrigger(int id) => (gameScriptTriggerMask & TriggerBit(id)) == 0;

    public void SaveGameScriptTrigger(int id)
    {
        triggers.Remove(id);
        gameScriptTriggerMask |= TriggerBit(id);
        if (UserId().Length > 0)
            StoreMask(gameScriptTriggerMask);
    }

    public void SetPendingGameScriptTrigger(GameScriptTriggerData data) => pendingGameScriptTrigger = data;

    /// <summary>The command of a line; none for a line without one. An unknown word gives the <c>Default</c> command with
    /// the word as its "Command". <paramref name="error"/> says why a line that names a command could not be made: a
    /// required parameter missing or a value that does not parse.</summary>
    public GameScriptCommand? CreateCommand(string line, out string? error)
    {
        error = null;
        var fields = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0 || fields[0].StartsWith('#'))
            return null;
        var word = fields[0];
        var command = CreateCommandInstance(word) ?? CreateCommandInstance("Default");
        if (command is null)
        {
            error = "no command is registered for " + word;
            return null;
        }
        var given = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (command is GameScriptDefaultCommand)
                command.SetParameter("Command", word);
            foreach (var field in fields.Skip(1))
            {
                int colon = field.IndexOf(':');
                if (colon < 0)
                    continue;
                var name = field[..colon];
                given.Add(name);
                command.SetParameter(name, field[(colon + 1)..]);
            }
        }
        catch (FormatException ex)
        {
            error = word + ": " + ex.Message;
            return null;
        }
        if (command.RequiredParameters.FirstOrDefault(p => !given.Contains(p)) is { } missing)
        {
            error = word + " needs the parameter " + missing;
            return null;
        }
        return command;
    }

    public GameScriptCommand? CreateCommand(string line) => CreateCommand(line, out _);

    public GameScriptCommand? CreateCommandInstance(string word) =>
        commandNameMap is not null && commandNameMap.TryGetValue(word, out var className) ? Hub.CreateClassInstance<GameScriptCommand>(className) : null;

    public GameScriptTrigger? CreateTrigger(GameScriptTriggerData data)
    {
        if (Hub.CreateClassInstance<GameScriptTrigger>(data.ClassName ?? "") is not { } trigger)
            return null;
        trigger.Init(data);
        return trigger;
    }

    public void RegisterClass(Type type)
    {
        if (Hub.GetClassType(type.Name) is null)
            Hub.RegisterClass(type);
    }

    public void RegisterCommands(string word, Type type)
    {
        commandNameMap ??= new Dictionary<string, string>(StringComparer.Ordinal);
        commandNameMap[word] = type.Name;
        RegisterClass(type);
    }

    void IGameScriptProcessor.CheckTrigger(GameScriptTriggerData trigger, bool force) => CheckGameScriptTrigger(trigger, force);

    void IGameScriptProcessor.SetPendingTrigger(GameScriptTriggerData trigger) => SetPendingGameScriptTrigger(trigger);

    bool IGameScriptProcessor.HasTriggered(GameScriptTriggerData trigger) => HasGameScriptTriggered(trigger);
}
