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
}
