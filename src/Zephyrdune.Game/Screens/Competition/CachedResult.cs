namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A kept read result and the game-clock time at which it expires; the value may be none (no score record).</summary>
public sealed class CachedResult
{
    public float endTime;
    public string hash = "";
    public object? value;
}
