namespace GameData;

/// <summary>One song: its ids, names, bundle versions and hashes, and the difficulties per game mode.</summary>
[TableName("Level")]
public sealed class LevelData
{
    /// <summary>Primary key; the song's id everywhere (1-based).</summary>
    public int LevelId { get; set; }

    /// <summary>Place in the song lists: lower first.</summary>
    public int DisplayPriority { get; set; }

    /// <summary>Internal name; lower-cased it names the song bundle.</summary>
    public string? Name { get; set; }

    /// <summary>Title shown to the player.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Performing artist; not read by the game.</summary>
    public string? Artist { get; set; }

    /// <summary>Version of the Android bundle.</summary>
    public int AndroidVersion { get; set; }

    /// <summary>Version of the iOS bundle; not read on Android.</summary>
    public int IosVersion { get; set; }

    /// <summary>MD5 of the Android bundle, 32 lower-case hex digits; blank skips the download check.</summary>
    public string? AndroidHash { get; set; }

    /// <summary>MD5 of the iOS bundle; not read on Android.</summary>
    public string? IosHash { get; set; }

    /// <summary>Resource path of the song's icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>Difficulties playable in the Skyvault mode; null or empty: not offered there.</summary>
    public GameDifficulty[]? SkyvaultLevels { get; set; }

    /// <summary>Difficulties playable in the Kestrel mode; null or empty: not offered there.</summary>
    public GameDifficulty[]? KestrelLevels { get; set; }

    /// <summary>A code carried with the song; not read by the game.</summary>
    public string? IRSC { get; set; }

    /// <summary>True when the song has at least one Skyvault difficulty.</summary>
    public bool HasSkyvaultLevels() => SkyvaultLevels is { Length: > 0 };

    /// <summary>True when the song has at least one Kestrel difficulty.</summary>
    public bool HasKestrelLevels() => KestrelLevels is { Length: > 0 };

    /// <summary>The difficulty a run of this song is played at in a mode: the mode's last listed one, else NONE.</summary>
    public GameDifficulty GetGameDifficulty(GameMode mode)
    {
        var levels = mode switch
        {
            GameMode.SKYVAULT => SkyvaultLevels,
            GameMode.KESTREL => KestrelLevels,
            _ => null,
        };
        return levels is { Length: > 0 } ? levels[^1] : GameDifficulty.NONE;
    }
}
