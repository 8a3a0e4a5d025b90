namespace Zephyrdune.Platform.Push;

/// <summary>A received push message.</summary>
public sealed class PushMessageEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}
