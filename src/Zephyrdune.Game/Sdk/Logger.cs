using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>The one logging facade: tagged lines on the engine's log, stamped with the device uid once it is known.</summary>
public static class Logger
{
    /// <summary>The default tag of every log operation.</summary>
    public const string TAG = "[Vantoro]";

    private static Func<string?>? _deviceUidProvider;

    /// <summary>Where the device uid is read from; the device identity installs it, so logging depends on nothing above it.</summary>
    public static void SetDeviceUidProvider(Func<string?>? provider) => _deviceUidProvider = provider;

    /// <summary>Writes the line at the log's information level.</summary>
    public static void Important(object? mess, string tag = TAG, EngineObject? context = null) =>
        Log.Info(Format(mess, tag));

    /// <summary>Writes the line at the log's error level.</summary>
    public static void Error(object? message, string tag = TAG, EngineObject? context = null) =>
        Log.Error(Format(message, tag));

    /// <summary>Prints nothing: information lines are left out of every build.</summary>
    public static void Info(object? mess, string tag = TAG, EngineObject? context = null)
    {
    }

    /// <summary>Prints nothing: warning lines are left out of every build.</summary>
    public static void Warning(object? mess, string tag = TAG, EngineObject? context = null)
    {
    }

    /// <summary>The tag, then "[uid]" when a uid is known, then the message, with no separators.</summary>
    internal static string Format(object? mess, string? tag)
    {
        string? uid = null;
        try
        {
            uid = _deviceUidProvider?.Invoke();
        }
        catch
        {
            // A failing provider must not take the log line with it.
        }
        var text = mess?.ToString();
        return string.IsNullOrEmpty(uid) ? tag + text : tag + "[" + uid + "]" + text;
    }
}
