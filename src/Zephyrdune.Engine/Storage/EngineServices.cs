namespace Zephyrdune.Engine;

/// <summary>Starts the storage and web services for each engine run: folders, preferences, pending requests, save and flush at pause and quit.</summary>
internal static class EngineServices
{
    /// <summary>Runs inside <see cref="EngineLoop.Reset"/>, after <see cref="Application"/> took the new options (which cleared its events).</summary>
    internal static void Reset()
    {
        EnsureFolder(Application.PersistentDataPath, "data");
        EnsureFolder(Application.TemporaryCachePath, "cache");
        AtomicFile.BeforeReplace = null;
        Prefs.ResetState();
        WebRequest.AbortAll();
    }

    /// <summary>After every pause listener and hook ran: what they stored is written out.</summary>
    internal static void AfterPause(bool paused)
    {
        if (paused)
            Prefs.Save();
    }

    /// <summary>After every quit listener and hook ran; preferences first, so a failed save is still flushed to the log file.</summary>
    internal static void AfterQuit()
    {
        Prefs.Save();
        FileLogSink.FlushAll();
    }

    private static void EnsureFolder(string path, string what)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not create the {what} folder {path}: {ex.Message}");
        }
    }
}
