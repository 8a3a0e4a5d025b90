using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.UI.Scripts;

/// <summary>One loaded tutorial script: its command lines, labels, running command and event triggers.</summary>
public sealed class GameScript
{
    public GameScriptProcessor? processor;
    public readonly List<string> lines = new();
    public readonly Dictionary<string, EventManager.EventHandler> bindTriggerMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> labelMap = new(StringComparer.Ordinal);
    public int numLines;
    public int curLine;
    public GameScriptCommand? curCommand;
    public int triggerId = -1;

    /// <summary>The resource path or other name the log uses for this script.</summary>
    public string name = "";

    /// <summary>Line numbers in the source text of each command line, for error messages.</summary>
    private readonly List<int> _sourceLines = new();

    /// <summary>Set when a command line failed: the script stops at once.</summary>
    public bool failed;

    /// <summary>Loads the text; false (and an error in the log) when a label is defined twice.</summary>
    public bool Init(GameScriptProcessor owner, string text, int id, string scriptName = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        processor = owner;
        triggerId = id;
        name = scriptName;
        lines.Clear();
        labelMap.Clear();
        _sourceLines.Clear();
        var sourceLines = text.Replace("\r\n", "\n").Split('\n', '\r');
        for (int i = 0; i < sourceLines.Length; i++)
        {
            var piece = sourceLines[i].Trim();
            if (piece.Length == 0 || piece[0] == '#')
                continue;
            if (piece[^1] == ':')
            {
                var label = piece[..^1];
                if (!labelMap.TryAdd(label, lines.Count))
                {
                    Log.Error("Script " + name + " line " + (i + 1) + ": the label " + label + " is defined twice");
                    return false;
                }
                continue;
            }
            lines.Add(piece);
            _sourceLines.Add(i + 1);
        }
        numLines = lines.Count;
        curLine = 0;
        curCommand = null;
        return true;
    }

    /// <summary>One step: starts the next line's command when none runs, then updates it; true when it finished.</summary>
    public bool Update()
    {
        if (curCommand is null)
        {
            if (curLine >= numLines)
                return true;
            int index = curLine++;
            string? error = null;
            var command = processor?.CreateCommand(lines[index], out error);
            if (command is null || error is not null)
            {
                Fail(index, error ?? "the line holds no command");
                return true;
            }
            command.SetScript(this);
            curCommand = command;
            if (!Guard(index, command.Start))
                return true;
        }
        bool done = false;
        int line = curLine - 1;
        if (!Guard(line, () => done = curCommand!.Update()))
            return true;
        if (!done)
            return false;
        curCommand = null;
        return true;
    }

    // A command that throws ends its script with the line in the log instead of taking the frame down.
    private bool Guard(int index, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Fail(index, ex.Message);
            return false;
        }
    }

    /// <summary>Logs the error with the script's name and the line's number, and ends the script.</summary>
    public void Fail(int index, string message)
    {
        int number = index >= 0 && index < _sourceLines.Count ? _sourceLines[index] : index + 1;
        Log.Error("Script " + name + " line " + number + ": " + message);
        failed = true;
        curCommand = null;
        GotoEnd();
    }

    /// <summary>Ends the script from within its running command, logging why.</summary>
    public void Fail(string message) => Fail(curLine - 1, message);

    public bool IsAtEnd() => curLine >= numLines;

    public void GotoLabel(string label)
    {
        if (labelMap.TryGetValue(label, out var index))
            curLine = index;
    }

    public void GotoEnd() => curLine = numLines;

    public void RegisterEventTrigger(string eventName, string bindName)
    {
        UnregisterEventTrigger(eventName);
        var hub = processor?.Hub;
        hub?.AddBindingValue(bindName, false);
        EventManager.EventHandler listener = _ => hub?.AddBindingValue(bindName, true);
        bindTriggerMap[eventName] = listener;
        EventManager.Instance?.AddListener(eventName, listener);
    }

    public void UnregisterEventTrigger(string eventName)
    {
        if (bindTriggerMap.Remove(eventName, out var listener))
            EventManager.Instance?.RemoveListener(eventName, listener);
    }

    public void BindTrigger(string bindName) => processor?.Hub?.AddBindingValue(bindName, true);

    /// <summary>Removes the script's listeners (its event triggers and a waiting command's); the values they set stay.</summary>
    public void Deinit()
    {
        foreach (var (eventName, listener) in bindTriggerMap)
            EventManager.Instance?.RemoveListener(eventName, listener);
        bindTriggerMap.Clear();
        (curCommand as IDisposable)?.Dispose();
        curCommand = null;
    }

    public int GetTriggerId() => triggerId;
}
