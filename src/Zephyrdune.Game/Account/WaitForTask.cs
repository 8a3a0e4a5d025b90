using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>Lets a frame-stepped routine wait until a task has completed, faulted or been canceled.</summary>
public sealed class WaitForTask(Task source) : CustomYieldInstruction
{
    public Task Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    public override bool KeepWaiting => !Source.IsCompleted;
}
