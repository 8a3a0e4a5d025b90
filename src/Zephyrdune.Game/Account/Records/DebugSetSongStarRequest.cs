namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "debugSetSongStar": the song id text and the star count to set.</summary>
public sealed class DebugSetSongStarRequest
{
    public string? songId;

    public int star;
}
