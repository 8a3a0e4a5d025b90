namespace Zephyrdune.LocalCloud.Game;

/// <summary>The refusal codes of the game's server functions; 0 is success, the client only tells zero from non-zero.</summary>
public static class GameErrorCodes
{
    public const int None = 0;

    /// <summary>The request names nothing the game database has, or is malformed.</summary>
    public const int InvalidItem = 1;

    /// <summary>The data does not let it be had this way (unlock context, a purchase the server cannot verify, an unavailable offer).</summary>
    public const int NotAllowed = 2;

    public const int NotEnoughCurrency = 3;

    /// <summary>Claimed, joined or bought once already.</summary>
    public const int AlreadyDone = 4;

    /// <summary>Outside the season's or tournament's time window.</summary>
    public const int OutOfWindow = 5;

    /// <summary>The player's star total is below the step's.</summary>
    public const int NotEnoughStars = 6;

    public const int NotEnoughStamina = 7;

    /// <summary>A debug function called by an account that is not on the debug list.</summary>
    public const int NotDebugAccount = 8;

    /// <summary>The item was had for a video as often as the day allows.</summary>
    public const int VideoLimitReached = 9;

    /// <summary>A song result for a song the player does not own in that mode.</summary>
    public const int SongNotOwned = 10;

    /// <summary>A completed run sooner after the previous completed one than the song lasts.</summary>
    public const int CompletedTooSoon = 11;

    /// <summary>A score or star count above what a run of that song, mode and equipment can reach.</summary>
    public const int ResultOutOfReach = 12;

    /// <summary>A video-paid call without a confirmation of a watched video of this player (absent, unknown or another player's).</summary>
    public const int VideoNotConfirmed = 13;

    /// <summary>A video-paid call whose video confirmation was spent already.</summary>
    public const int VideoAlreadyUsed = 14;
}
