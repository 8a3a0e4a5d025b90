/*
 * Runs the shared item setup first, then replaces the name with the feature's processed display
 * name; an id the table does not hold leaves the name untouched.
 */
namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of a feature unlock.</summary>
public sealed class FeatureUnlockTrophyRoadItem : TrophyRoadItem
{
    public int featureUnlockId;

    public void Init(int id, int featureUnlockId, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        this.featureUnlockId = featureUnlockId;
        if (App.GameApplication.Instance?.GetFeatureUnlockData(featureUnlockId) is { } row)
            SetName(App.GameApplication.ProcessText(row.DisplayName ?? ""));
    }
}
