namespace Zephyrdune.Game.Sdk;

/// <summary>One named step of a <see cref="PendingProcessQueue"/>: an action and an optional finish test.</summary>
public sealed class PendingProcessEntry
{
    private readonly string name;
    private readonly Action? processAction;
    private readonly Func<bool>? finishCheckFunc;

    public PendingProcessEntry(string name, Action? processAction, Func<bool>? finishCheckFunc = null)
    {
        this.name = name;
        this.processAction = processAction;
        this.finishCheckFunc = finishCheckFunc;
    }

    public string GetName() => name;

    /// <summary>Runs the action; true when the step is already finished.</summary>
    public bool Execute()
    {
        processAction?.Invoke();
        return finishCheckFunc is null || IsFinished();
    }

    public bool IsFinished() => finishCheckFunc?.Invoke() ?? true;
}
