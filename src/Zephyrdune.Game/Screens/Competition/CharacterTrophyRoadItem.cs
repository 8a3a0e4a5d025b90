/*
 * Shows a character as a trophy-road step: the base Init takes the id and flags, then name and
 * picture come from the character's row, staying untouched if none is found.
 */
namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The trophy-road item of a character.</summary>
public sealed class CharacterTrophyRoadItem : TrophyRoadItem
{
    public int characterId;

    public void Init(int id, int characterId, bool isAvailable, bool hasClaimed)
    {
        Init(id, isAvailable, hasClaimed);
        this.characterId = characterId;
        if (App.GameApplication.Instance?.GetCharacterData(characterId) is { } row)
        {
            SetName(App.GameApplication.ProcessText(row.DisplayName ?? ""));
            SetPicture(row.IconPath);
        }
    }
}
