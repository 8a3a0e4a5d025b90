namespace Zephyrdune.Platform.Cloud;

/// <summary>Settings of the cloud clients.</summary>
public sealed class CloudClientOptions
{
    /// <summary>Root of the cloud services (LocalCloud's base address, ending with "/").</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Runs an action on the main thread; every notification and database event is delivered through it.</summary>
    public required Action<Action> PostToMainThread { get; init; }

    /// <summary>Private folder where the signed-in user is kept between runs.</summary>
    public required string DataFolder { get; init; }

    /// <summary>HTTP handler to share between clients; the clients do not dispose it. Null: each app makes its own.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>How long before its expiry the ID token is renewed.</summary>
    public TimeSpan TokenRefreshMargin { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Longest wait of a one-shot request.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>First and longest wait before a broken event stream is reopened; the wait doubles in between.</summary>
    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(30);
}
