using Zephyrdune.Engine;

namespace Zephyrdune.Desktop;

/// <summary>Why the game cannot run: the text the player reads and the exit code a script reads.</summary>
public sealed record StartFailure(int ExitCode, string Message)
{
    public static StartFailure AlreadyRunning(string dataPath) => new(ExitCodes.AlreadyRunning,
        $"Zephyrdune is already running with the data folder {dataPath}. Close that copy first, or start this one with another --data-dir.");

    public static StartFailure NotWritable(string dataPath, string reason) => new(ExitCodes.DataFolderNotWritable,
        $"Zephyrdune cannot write its data folder {dataPath} ({reason.TrimEnd('.')}), so it could not keep your progress. " +
        "Make the folder writable, or start the game with another --data-dir.");

    public static StartFailure NoWindow(string reason) => new(ExitCodes.Failed,
        $"{reason} Without a display, start the game with --headless (no window) or under xvfb-run.");

    public static StartFailure CloudDidNotStart(string reason) => new(ExitCodes.CloudDidNotStart,
        $"The game's local server (LocalCloud) could not start: {reason.TrimEnd('.')}. " +
        "Nothing was changed; try again, or start the game with --cloud URL to use a LocalCloud running elsewhere.");

    /// <summary>The settings file and its backup cannot be read; the reason names them and what to do.</summary>
    public static StartFailure SettingsUnreadable(string reason) => new(ExitCodes.SettingsUnreadable, reason);

    /// <summary>Tells the player why, on the console and (unless headless) in the window, then gives the exit code.
    /// Opens a window for the message when <paramref name="host"/> is null.</summary>
    public int Report(DesktopOptions options, IHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // With a host the logs are open (console and file); before it, the data folder's log is not ours to write.
        if (host is null)
            Console.Error.WriteLine(Message);
        else
            Log.Error(Message);
        if (options.Headless || (host is not null && host.IsHeadless))
            return ExitCode;
        try
        {
            if (host is not null)
                MessageScreen.Show(host, Message, options);
            else
            {
                // A folder of its own: the refused data folder is not this copy's to touch.
                var scratch = Path.Combine(Path.GetTempPath(), "zephyrdune-message-" + Guid.NewGuid().ToString("N"));
                try
                {
                    using var window = new WindowHost(new EngineOptions { DataPath = scratch });
                    MessageScreen.Show(window, Message, options);
                }
                finally
                {
                    if (Directory.Exists(scratch))
                        Directory.Delete(scratch, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // No window to show it in: the console line above is all the player gets.
        }
        return ExitCode;
    }
}
