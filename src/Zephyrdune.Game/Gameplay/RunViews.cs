namespace Zephyrdune.Game.Gameplay;

/// <summary>What the game view hands the result screen when a run ends.</summary>
public sealed class ResultInitializeData
{
    public int score;
    public int totalStar;
    public int oldStarCount;
    public int starCount;
    public int maxStarCount;
    public float starProgress;
    public bool isCompleted;
}

/// <summary>A screen that starts a song through its selection event: the song list and the result screen.</summary>
public interface ISongSelectionView
{
    /// <summary>Called when the player chooses a song to play.</summary>
    Action? SelectedSongEvent { get; set; }
}

/// <summary>The result screen as the game view prepares it once it has loaded.</summary>
public interface IResultView : ISongSelectionView
{
    void Init();
}

/// <summary>The tournament request queue's cached scores, dropped when a tournament run ends.</summary>
public interface ITournamentScoreCache
{
    void ClearTournamentUserScore(int id, int seasonIndex);

    void ClearTournamentTopScores(int id, int seasonIndex);
}
