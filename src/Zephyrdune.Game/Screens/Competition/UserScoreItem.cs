using System.Globalization;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A player's photo with a score under it.</summary>
public sealed class UserScoreItem : AvatarItem
{
    public Label? Score;

    public void SetScore(int score)
    {
        if (Score is not null)
            Score.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
