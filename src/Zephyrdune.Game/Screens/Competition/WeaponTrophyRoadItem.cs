/*
 * Fills a trophy-road entry for a weapon: the inherited Init runs first, then the weapon's record
 * supplies name and picture, which stay as they were when no record is found.
 */
namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of a weapon.</summary>
public sealed class WeaponTrophyRoadItem : TrophyRoadItem
{
    public int weaponId;

    public void Init(int id, int weaponId, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        this.weaponId = weaponId;
        if (App.GameApplication.Instance?.GetWeaponData(weaponId) is { } row)
        {
            SetName(App.GameApplication.ProcessText(row.DisplayName ?? ""));
            SetPicture(row.IconPath);
        }
    }
}
