using System.Security.Cryptography;
using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Push;

/// <summary>
/// Stand-in of the push-messaging client. A desktop receives no pushes, so it only hands out a registration token,
/// stable per machine, user and app, to every token handler when it is added (as a client does once it has one).
/// Tests renew the token and deliver messages. Handlers are called on the main thread.
/// </summary>
public static class PushClient
{
    private static readonly object Gate = new();
    private static EventHandler<PushTokenEventArgs>? _tokenReceived;
    private static EventHandler<PushMessageEventArgs>? _messageReceived;
    private static string? _token;

    /// <summary>Raised with the registration token: once for each handler when it is added, and to all at a renewal.</summary>
    public static event EventHandler<PushTokenEventArgs> TokenReceived
    {
        add
        {
            lock (Gate)
                _tokenReceived += value;
            var token = Token;
            MainThread.Post(() => value?.Invoke(null, new PushTokenEventArgs(token)));
        }
        remove
        {
            lock (Gate)
                _tokenReceived -= value;
        }
    }

    /// <summary>Raised with each message that arrives.</summary>
    public static event EventHandler<PushMessageEventArgs> MessageReceived
    {
        add
        {
            lock (Gate)
                _messageReceived += value;
        }
        remove
        {
            lock (Gate)
                _messageReceived -= value;
        }
    }

    /// <summary>The current registration token.</summary>
    public static string Token
    {
        get
        {
            lock (Gate)
                return _token ??= DerivedToken(SystemInfo.DeviceUniqueIdentifier, Application.Identifier);
        }
    }

    /// <summary>Replaces the token and tells every token handler, as a renewal does.</summary>
    public static void RenewToken(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        EventHandler<PushTokenEventArgs>? handlers;
        lock (Gate)
        {
            _token = token;
            handlers = _tokenReceived;
        }
        MainThread.Post(() => handlers?.Invoke(null, new PushTokenEventArgs(token)));
    }

    /// <summary>Hands a message to the message handlers, as its arrival does.</summary>
    public static void Deliver(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        EventHandler<PushMessageEventArgs>? handlers;
        lock (Gate)
            handlers = _messageReceived;
        MainThread.Post(() => handlers?.Invoke(null, new PushMessageEventArgs(message)));
    }

    /// <summary>Drops every handler and the token, as a new process has them.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _tokenReceived = null;
            _messageReceived = null;
            _token = null;
        }
    }

    private static string DerivedToken(string deviceId, string appId)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("push-token:" + deviceId + ":" + appId));
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
