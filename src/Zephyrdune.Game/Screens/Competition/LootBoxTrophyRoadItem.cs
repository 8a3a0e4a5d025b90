namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of a loot box.</summary>
public sealed class LootBoxTrophyRoadItem : TrophyRoadItem
{
    public int lootBoxId;

    public void Init(int id, int lootBoxId, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        this.lootBoxId = lootBoxId;
        // A reward naming no loot box keeps the template's name and picture.
        if (App.GameApplication.Instance?.database?.LootBoxDataTable.TryFindByLootBoxId(lootBoxId, out var row) == true)
        {
            SetName(App.GameApplication.ProcessText(row!.DisplayName ?? ""));
            SetPicture(row.IconPath);
        }
    }
}
