namespace Zephyrdune.Game.Screens.Competition;

/// <summary>Where the tournament leaderboard pins the player's own row.</summary>
public enum UserItemPosition
{
    NONE = -1,
    TOP = 0,
    BOTTOM = 1,
}
