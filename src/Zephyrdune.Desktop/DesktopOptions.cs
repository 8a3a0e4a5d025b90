/*
 * Turns the command line into one immutable options record, which the rest of the executable reads
 * to choose its host, data folder, server and scene. TryParse starts from a record of defaults and
 * walks the arguments once, replacing the record with a changed copy for each option it accepts.
 * The first bad argument ends the walk through Fail, which hands back the message. Rules that span
 * two options are checked after the walk, so the order of arguments does not affect them.
 */
using System.Globalization;
using Zephyrdune.Engine;

namespace Zephyrdune.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Printed for --help and after a parse error. Nothing ties it to the switch in TryParse, so a
    /// new option or changed default has to be edited in both.
    /// </summary>
    public const string Usage =
        """
        Usage: Zephyrdune.Desktop [options]
          --data-dir DIR      keep saves, downloads and logs in DIR (default: $XDG_DATA_HOME/zephyrdune or ~/.local/share/zephyrdune)
          --frames N          quit N frames after the game starts
          --screenshot FILE   save the last frame drawn as a PNG file (needs the window)
          --headless          run without a window or audio device
          --cloud URL         use the LocalCloud at URL instead of starting one here (give it this data folder's SDK settings)
          --author SONG       open the level-authoring scene on SONG's Skyvault beatmap instead of the game
          --msaa MODE         anti-aliased edges: auto (on unless the GL renderer is software; the default), on or off
          --platform NAME     the phone platform the game answers as: android (the default) or ios (Apple sign-in)
          --help              show this text
        """;

    /// <summary>The private data folder, or null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Frames to run before quitting; 0 runs until the game quits or the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>
    /// Made absolute against the current directory while parsing; null saves no picture.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Also keeps a start failure on the console: Program sets it on a copy when no window could be
    /// created, so the report does not try to open another.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>The LocalCloud to use; null starts one in this process.</summary>
    public Uri? CloudUrl { get; init; }

    /// <summary>
    /// Program acts on this before it opens the data folder or a host.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>The window's multisampling.</summary>
    public Multisampling Msaa { get; init; } = Multisampling.Auto;

    /// <summary>The platform the build reports.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>The song whose beatmap the authoring scene opens; null runs the game.</summary>
    public string? AuthorSong { get; init; }

    /// <summary>Parses the arguments ("--name value" or "--name=value"); false with a message on a bad one.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Never null for the caller, even on failure, when it holds whatever was accepted before
        // the bad argument. A repeated option overwrites its earlier value.
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            switch (name)
            {
                case "--headless":
                case "--help":
                case "-h":
                    // "--headless=false" is refused here, not read as a switch turned off.
                    if (inline is not null)
                        return Fail($"{name} takes no value.", out error);
                    options = name == "--headless" ? options with { Headless = true } : options with { ShowHelp = true };
                    break;
                case "--data-dir":
                case "--frames":
                case "--screenshot":
                case "--cloud":
                case "--author":
                case "--msaa":
                case "--platform":
                    // Stepping i consumes the next argument, so the loop does not read it as an
                    // option. "--frames=" gives an empty inline value, not null, so it fails below
                    // without taking the next argument.
                    var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value))
                        return Fail($"{name} needs a value.", out error);
                    if (name == "--frames")
                    {
                        // NumberStyles.None admits digits only: "+5", "1,000" and numbers beyond
                        // int's range fail. Zero is refused because it is the default that means
                        // no limit.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                            return Fail($"--frames needs a positive whole number, not '{value}'.", out error);
                        options = options with { Frames = frames };
                    }
                    else if (name == "--cloud")
                    {
                        // The scheme test matters because "localhost:8080" parses as an absolute
                        // address whose scheme is "localhost".
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var cloud) || (cloud.Scheme != Uri.UriSchemeHttp && cloud.Scheme != Uri.UriSchemeHttps))
                            return Fail($"--cloud needs an http or https address, not '{value}'.", out error);
                        options = options with { CloudUrl = cloud };
                    }
                    else if (name == "--msaa")
                    {
                        // Matching is case-sensitive. The nullable cast keeps an unknown word
                        // apart from every real mode.
                        var mode = value switch { "auto" => Multisampling.Auto, "on" => Multisampling.On, "off" => Multisampling.Off, _ => (Multisampling?)null };
                        if (mode is null)
                            return Fail($"--msaa needs auto, on or off, not '{value}'.", out error);
                        options = options with { Msaa = mode.Value };
                    }
                    else if (name == "--platform")
                    {
                        var platform = value switch { "android" => RuntimePlatform.Android, "ios" => RuntimePlatform.IPhonePlayer, _ => (RuntimePlatform?)null };
                        if (platform is null)
                            return Fail($"--platform needs android or ios, not '{value}'.", out error);
                        options = options with { Platform = platform.Value };
                    }
                    else if (name == "--author")
                        options = options with { AuthorSong = value };
                    else if (name == "--data-dir")
                        options = options with { DataDir = Path.GetFullPath(value) };
                    else
                        options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    break;
                default:
                    // Reports the whole argument, including any "=value"; bare words without
                    // dashes end here too.
                    return Fail($"Unknown option '{arg}'.", out error);
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
            return Fail("--screenshot needs the window; it cannot be used with --headless.", out error);
        return true;
    }

    /// <summary>
    /// Returns false every time, so a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
