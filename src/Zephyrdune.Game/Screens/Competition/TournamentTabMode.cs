namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The tournament screen's tabs.</summary>
public enum TabMode
{
    NONE = -1,
    SONG = 0,
    LEADERBOARD = 1,
    COUNT = 2,
}
