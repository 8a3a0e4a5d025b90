namespace Zephyrdune.Game.Sdk;

/// <summary>The game configuration the maker changes without a new build; its member names are its JSON keys.</summary>
public sealed class GameConfig
{
    /// <summary>Id of this configuration, stamped on every analytics event.</summary>
    public string cfgId = "localConfig";

    /// <summary>Selected song index from which push registration is asked for.</summary>
    public int pushNotificationMinLevel = 15;

    /// <summary>Code that opens the hidden debug view from the settings screen; empty opens nothing.</summary>
    public string debugCode = "";

    /// <summary>Total play count from which the rating view is offered.</summary>
    public int reviewLevel = 5;

    public bool showCrossPromote;

    /// <summary>Carried but read by nothing.</summary>
    public List<string>? levelsData;

    /// <summary>The ad timing rules; absent keeps the ad wrapper's own.</summary>
    public AdsFrequencyDef? adsFrequencyDef;

    /// <summary>Makes every song playable without an unlock.</summary>
    public bool UnlockSongs;

    /// <summary>Minutes after which cached leaderboards are fetched again.</summary>
    public float refreshLBTimer = 30f;

    /// <summary>Invite link of the game's chat group; empty keeps the built-in one.</summary>
    public string discordLink = "";

    /// <summary>Mailbox of player support; empty keeps the built-in one.</summary>
    public string supportEmail = "";

    /// <summary>False selects the Skyvault mode when the configuration is applied, true the Kestrel mode.</summary>
    public bool ksFirst;

    public bool showFlashCrossPromote;

    /// <summary>Colour packages may set the scene's fog colour.</summary>
    public bool EnableFog;

    /// <summary>Kestrel rows show their rainbow blocks; off, they play as plain blocks.</summary>
    public bool EnablePWU;
}
