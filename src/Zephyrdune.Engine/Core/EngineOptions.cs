namespace Zephyrdune.Engine;

/// <summary>Where the engine keeps its files and how it presents itself; given to a host at start.</summary>
public sealed class EngineOptions
{
    /// <summary>The private data folder (preferences, saves, downloads, the log file).</summary>
    public string DataPath { get; init; } = DefaultDataPath();

    /// <summary>The read-only built content folder (songs, configuration files).</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Where <c>Resources</c> are read from.</summary>
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The temporary cache folder; defaults to a folder under the data folder.</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>The platform the build reports; the desktop build answers as Android.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>The build's version text.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The product name shown to the player.</summary>
    public string ProductName { get; init; } = "Zephyrdune";

    /// <summary>The application identifier (bundle id).</summary>
    public string Identifier { get; init; } = "com.zephyrdune.game";

    /// <summary>Multisampled (anti-aliased) edges in the window: on where the GL driver draws them cheaply (in hardware),
    /// by default; always; or never.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;

    /// <summary>Frame rate the window host aims at.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The per-user data folder: $XDG_DATA_HOME/zephyrdune, else ~/.local/share/zephyrdune.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zephyrdune");
    }
}

/// <summary>The platform a build reports.</summary>
public enum RuntimePlatform { Android, IPhonePlayer, WindowsPlayer, LinuxPlayer, OSXPlayer, WebGL, Editor }
