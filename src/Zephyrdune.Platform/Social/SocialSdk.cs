using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Social;

/// <summary>
/// Stand-in of the social-network SDK: initialisation, app activation and app events. The desktop has no social
/// network, so activations and events only reach the listeners of <see cref="Activated"/> and <see cref="AppEventLogged"/>.
/// The initialisation always completes (on the main thread), succeeding unless a test says otherwise. The login and
/// graph part of the same SDK is <see cref="Providers.SocialNetworkSdk"/>.
/// </summary>
public static class SocialSdk
{
    private static volatile bool _initSucceeds = true;

    /// <summary>True once an initialisation succeeded.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the next initialisations succeed; their completion handler runs either way.</summary>
    public static bool InitSucceeds
    {
        get => _initSucceeds;
        set => _initSucceeds = value;
    }

    /// <summary>Raised for each app activation reported while initialised.</summary>
    public static event Action? Activated;

    /// <summary>Raised for each app event logged while initialised.</summary>
    public static event Action<SocialAppEvent>? AppEventLogged;

    /// <summary>Initialises the SDK (its own configuration names the app); <paramref name="onInitComplete"/> runs on the main thread when done.</summary>
    public static void Init(Action? onInitComplete)
    {
        var succeeds = InitSucceeds;
        MainThread.Post(() =>
        {
            IsInitialized |= succeeds;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Reports that the app was activated; ignored before the SDK is initialised.</summary>
    public static void ActivateApp()
    {
        if (IsInitialized)
            Activated?.Invoke();
    }

    /// <summary>Logs an app event; refused with an error before the SDK is initialised.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        if (!IsInitialized)
            throw new InvalidOperationException("The social-network SDK is not initialised.");
        AppEventLogged?.Invoke(new SocialAppEvent(logEvent, valueToSum, parameters is null ? null : new Dictionary<string, object>(parameters)));
    }

    /// <summary>Back to a fresh process: not initialised, initialisations succeed, no listeners.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        InitSucceeds = true;
        Activated = null;
        AppEventLogged = null;
    }
}
