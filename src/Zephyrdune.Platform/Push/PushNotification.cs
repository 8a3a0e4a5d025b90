namespace Zephyrdune.Platform.Push;

/// <summary>The part of a push message shown to the player: its title and body.</summary>
public sealed record PushNotification(string? Title, string? Body);
