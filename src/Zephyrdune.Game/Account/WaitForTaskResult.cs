using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>Lets a frame-stepped routine wait for a task with a result; <see cref="Result"/> is read once it completed.</summary>
public sealed class WaitForTaskResult<T>(Task<T> source) : CustomYieldInstruction
{
    public Task<T> Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>The task's result; rethrows its failure.</summary>
    public T Result => Source.Result;

    public override bool KeepWaiting => !Source.IsCompleted;
}
