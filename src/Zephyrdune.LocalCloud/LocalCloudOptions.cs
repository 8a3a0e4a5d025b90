namespace Zephyrdune.LocalCloud;

/// <summary>Settings of LocalCloud, bound from the configuration section "LocalCloud" (appsettings.json, LocalCloud__* variables, command line).</summary>
public sealed class LocalCloudOptions
{
    public const string SectionName = "LocalCloud";

    /// <summary>Folder of the SQLite database and the signing key ("--data-dir" on the command line).</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Folder the asset server under "/assets" serves from; empty for the asset-server folder beside the app.</summary>
    public string AssetsDir { get; set; } = "";

    /// <summary>The game's app token, group id and app secret, expected by the maker's services. Never logged.</summary>
    public string AppToken { get; set; } = "";

    public string GroupId { get; set; } = "";

    public string AppSecret { get; set; } = "";

    /// <summary>Uids for which debug functions answer, separated by commas.</summary>
    public string DebugUids { get; set; } = "";

    /// <summary>The built-in game database file whose MD5 is announced in the live-build record; empty for none.</summary>
    public string DatabaseFile { get; set; } = "";

    /// <summary>Version number announced with the game database's hash.</summary>
    public int DataVersion { get; set; } = 1;

    /// <summary>A ready "version|hash" text announced when no database file is given; empty for none.</summary>
    public string DataInfo { get; set; } = "";

    /// <summary>The oldest app version allowed to play.</summary>
    public string MinVersion { get; set; } = "1.0.0";

    public bool Maintenance { get; set; }

    /// <summary>The newest build number published in the store, answered by the store version check ("rc/build").</summary>
    public string StoreBuild { get; set; } = "1";

    /// <summary>The largest request body any service reads, in bytes; a larger one is refused with 413.</summary>
    public int MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>The longest text a client may store in one database leaf, in UTF-8 bytes; a longer one is refused with 413.</summary>
    public int MaxStringLeafBytes { get; set; } = 64 * 1024;

    /// <summary>How many rewards for a watched video a player may have per server day (UTC), over all items; the rest is refused.</summary>
    public int VideoRewardsPerDay { get; set; } = 20;

    /// <summary>The most keys a player's friend list may hold; a write that would grow it past this is refused with 413.</summary>
    public int MaxFriendListKeys { get; set; } = 1000;

    /// <summary>The key the game's ad network client proves itself with on "/adnet"; empty refuses every request. Never logged.</summary>
    public string AdNetworkKey { get; set; } = "";

    /// <summary>How long a served rewarded video runs, in seconds, before the network confirms its reward.</summary>
    public int RewardedVideoSeconds { get; set; } = 5;

    /// <summary>How often, in seconds of real time, the server looks for tournaments that have ended; 0 turns the timer off
    /// (reading an inbox still ends them).</summary>
    public double TournamentEndCheckSeconds { get; set; } = 5;

    public IReadOnlyList<string> DebugUidList =>
        DebugUids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
