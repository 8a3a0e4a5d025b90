namespace Zephyrdune.Platform.Android;

/// <summary>The engine's Android player class, which holds the current activity.</summary>
public static class AndroidPlayer
{
    /// <summary>The activity the game runs in.</summary>
    public static AndroidActivity CurrentActivity { get; } = new();
}
