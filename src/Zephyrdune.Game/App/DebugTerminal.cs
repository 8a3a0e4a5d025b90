using System.Globalization;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.App;

/// <summary>The debug console: a log of what its commands wrote and a table of commands, each with a fixed argument count and a help text.</summary>
public sealed class DebugTerminal : Behaviour
{
    private readonly Dictionary<string, (int Arguments, string Help, Action<string[]> Run)> _commands = new(StringComparer.Ordinal);
    private readonly List<string> _log = new();

    /// <summary>Raised after each new log line.</summary>
    public event Action? OnChanged;

    public IReadOnlyList<string> LogLines => _log;

    public IEnumerable<string> CommandNames => _commands.Keys;

    /// <summary>Registers a command; a name registered twice is an error.</summary>
    public void AddCommand(string name, int arguments, string help, Action<string[]> run)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(run);
        if (!_commands.TryAdd(name, (arguments, help, run)))
            throw new InvalidOperationException("The command " + name + " is already registered.");
    }

    public string GetHelp(string name) => _commands.TryGetValue(name, out var command) ? command.Help : "";

    /// <summary>Runs one command line (name and blank-separated arguments); an unknown name or a wrong count is logged, not run.</summary>
    public bool Execute(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
            return false;
        if (!_commands.TryGetValue(parts[0], out var command))
        {
            Write("Unknown command: " + parts[0]);
            return false;
        }
        var arguments = parts[1..];
        if (arguments.Length != command.Arguments)
        {
            Write(string.Format(CultureInfo.InvariantCulture, "{0} takes {1} argument(s): {2}", parts[0], command.Arguments, command.Help));
            return false;
        }
        command.Run(arguments);
        return true;
    }

    public void Write(string line)
    {
        _log.Add(line);
        Log.Info(line);
        OnChanged?.Invoke();
    }
}
