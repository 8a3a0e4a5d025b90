using Zephyrdune.Engine;

namespace Zephyrdune.Game.Screens.Rewards;

/// <summary>Ends its display from the display's animation.</summary>
public sealed class RewardDisplayAnimatorProxy : Behaviour
{
    public RewardDisplay? rewardDisplay;

    public void Finish() => rewardDisplay?.Finish();
}
