namespace Zephyrdune.Platform.Push;

/// <summary>A push message that arrived while the app runs: its sender and its notification part (none for a data-only message).</summary>
public sealed record PushMessage(string? From, PushNotification? Notification);
