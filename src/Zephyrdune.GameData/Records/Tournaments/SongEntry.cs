namespace GameData;

/// <summary>A song of a tournament, with the mode and difficulty it is played at.</summary>
public sealed class SongEntry
{
    /// <summary>The song's level id.</summary>
    public int LevelId;

    /// <summary>The mode in which the song is played.</summary>
    public GameMode GameMode;

    /// <summary>The difficulty at which it is played.</summary>
    public GameDifficulty Difficulty;

    /// <summary>Played as an endless run.</summary>
    public bool IsEndless;

    private int index = -1;

    /// <summary>The song's position in its tournament once numbered; -1 until then.</summary>
    public int GetIndex() => index;

    /// <summary>Stores the index.</summary>
    public void SetIndex(int value) => index = value;
}
