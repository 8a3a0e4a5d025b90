namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of a dance (its name is shown as the table has it).</summary>
public sealed class DanceTrophyRoadItem : TrophyRoadItem
{
    public int danceId;

    public void Init(int id, int danceId, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        this.danceId = danceId;
        if (App.GameApplication.Instance?.GetDanceData(danceId) is { } row)
            SetName(row.DisplayName ?? "");
    }
}
