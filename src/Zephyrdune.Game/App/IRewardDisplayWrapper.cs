namespace Zephyrdune.Game.App;

/// <summary>The reward-display view that empties the queue; the hub keeps the open one.</summary>
public interface IRewardDisplayWrapper
{
}
