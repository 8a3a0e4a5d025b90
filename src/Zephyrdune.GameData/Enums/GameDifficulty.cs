/// <summary>Song difficulty; EASY comes after HARD in value.</summary>
public enum GameDifficulty
{
    NONE = -1,
    NORMAL = 0,
    HARD = 1,
    EASY = 2,
}
