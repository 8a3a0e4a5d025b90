namespace Zephyrdune.Game.App;

/// <summary>The player's standing in a finished tournament.</summary>
public sealed class TournamentEndRewardDisplayAddonInfo : RewardDisplayAddonInfo
{
    public int id;
    public int seasonIndex;
    public int rank;
    public int score;
    public int userCount;
}
