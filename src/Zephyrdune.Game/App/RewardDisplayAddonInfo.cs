namespace Zephyrdune.Game.App;

/// <summary>Base of the extra data that one reward display carries.</summary>
public abstract class RewardDisplayAddonInfo
{
}
