using System.Globalization;

namespace Zephyrdune.Engine;

/// <summary>The running application: platform, folders, focus and pause state, quit.</summary>
public static class Application
{
    private static EngineOptions _options = new();
    private static int _targetFrameRate = 60;

    /// <summary>The platform the build reports (Android on the desktop build).</summary>
    public static RuntimePlatform Platform => _options.Platform;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    /// <summary>The private data folder.</summary>
    public static string PersistentDataPath => _options.DataPath;

    /// <summary>The read-only built content folder.</summary>
    public static string StreamingAssetsPath => _options.StreamingAssetsPath;

    /// <summary>Where resources are read from.</summary>
    public static string ResourcesPath => _options.ResourcesPath;

    /// <summary>The temporary cache folder.</summary>
    public static string TemporaryCachePath => _options.TemporaryCachePath ?? Path.Combine(_options.DataPath, "cache");

    public static string Version => _options.Version;

    public static string Identifier => _options.Identifier;

    /// <summary>The product name shown to the player.</summary>
    public static string ProductName => _options.ProductName;

    /// <summary>The frame rate the window host aims at.</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    internal static event Action<int>? TargetFrameRateChanged;

    /// <summary>The system language's English name ("English", "French"…), from the current UI culture.</summary>
    public static string SystemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && !Equals(c.Parent, c))
                c = c.Parent;
            return c == CultureInfo.InvariantCulture || string.IsNullOrEmpty(c.EnglishName) ? "English" : c.EnglishName;
        }
    }

    public static bool IsFocused { get; private set; } = true;

    /// <summary>How the network can be reached; the desktop reports a local network. Hosts and tests may change it (offline runs).</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsPaused { get; private set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>Raised when the application pauses (true) or resumes (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised when the focus changes.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once before the application quits.</summary>
    public static event Action? Quitting;

    /// <summary>The clipboard the hosts set: the window's system clipboard, or one in memory on the headless host.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The text on the clipboard (copying a player's uid, pasting a code); null is stored as empty. Failures are logged, never thrown.</summary>
    public static string ClipboardText
    {
        get
        {
            try
            {
                return Clipboard.GetText();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Reading the clipboard failed");
                return string.Empty;
            }
        }
        set
        {
            try
            {
                Clipboard.SetText(value ?? string.Empty);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Writing the clipboard failed");
            }
        }
    }

    /// <summary>Handler for <see cref="OpenUrl"/>; the desktop host opens the system browser.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Asks the host to quit at the end of the frame.</summary>
    public static void Quit()
    {
        if (EngineLoop.Host is { } host)
            host.RequestQuit();
    }

    /// <summary>Opens a URL outside the game.</summary>
    public static void OpenUrl(string url)
    {
        Log.Info($"Open URL: {url}");
        UrlOpener?.Invoke(url);
    }

    internal static void Configure(EngineOptions options)
    {
        _options = options;
        _targetFrameRate = options.TargetFrameRate;
        IsFocused = true;
        Clipboard = new MemoryClipboard();
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        IsPaused = false;
        IsQuitting = false;
        Paused = null;
        FocusChanged = null;
        Quitting = null;
    }

    internal static void SetPaused(bool paused)
    {
        IsPaused = paused;
        Paused?.Invoke(paused);
    }

    internal static void SetFocused(bool focused)
    {
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    internal static void RaiseQuitting()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Quitting?.Invoke();
    }
}
