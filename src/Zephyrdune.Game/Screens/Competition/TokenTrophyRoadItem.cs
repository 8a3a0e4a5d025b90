namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of the amount of a gem, coin or stamina reward.</summary>
public sealed class TokenTrophyRoadItem : TrophyRoadItem
{
    public void Init(int id, int amount, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        SetName(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
