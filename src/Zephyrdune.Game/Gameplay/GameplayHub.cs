namespace Zephyrdune.Game.Gameplay;

/// <summary>Where run code reaches the application hub; the hub registers itself when it starts.</summary>
public static class GameplayHub
{
    /// <summary>The hub, or null before one has registered.</summary>
    public static IGameplayHub? Current { get; set; }
}
