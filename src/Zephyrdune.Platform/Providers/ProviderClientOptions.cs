namespace Zephyrdune.Platform.Providers;

/// <summary>Settings of the provider stand-ins: where LocalCloud's provider endpoints are and where the device's test identity is read.</summary>
public sealed class ProviderClientOptions
{
    /// <summary>Root of the cloud services (LocalCloud's base address).</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Reads one local setting (the device's settings file); null when absent.</summary>
    public required Func<string, string?> ReadSetting { get; init; }

    /// <summary>Runs an action on the main thread; the social network's callbacks arrive through it.</summary>
    public required Action<Action> PostToMainThread { get; init; }

    /// <summary>HTTP handler to use; null for the process's shared client. Not disposed by the stand-ins.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Asks the player for an account when none is set for a provider; null gives up at once (counted as cancelled).</summary>
    public ProviderAccountChooser? Chooser { get; init; }

    /// <summary>Longest wait of one request to a provider.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
