namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "debugSetSongStar": the star count now stored.</summary>
public sealed class DebugSetSongStarResponse
{
    public int star;
}
