namespace Zephyrdune.Platform.Push;

/// <summary>The device's registration token, obtained or renewed by the push client.</summary>
public sealed class PushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
