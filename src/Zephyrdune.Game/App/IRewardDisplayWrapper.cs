namespace Zephyrdune.Game.App;

/// <summary>The reward-display view that empties the queue; the hub keeps the open one.</summary>
public interface IRewardDisplayWrapper
{
    /// <summary>True once the wrapper has closed itself (it may do so before its push has called back).</summary>
    bool HasClosed { get; }
}
