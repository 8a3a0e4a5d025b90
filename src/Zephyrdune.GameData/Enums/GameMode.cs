/// <summary>The two game modes.</summary>
public enum GameMode
{
    NONE = -1,
    SKYVAULT = 0,
    KESTREL = 1,
}
