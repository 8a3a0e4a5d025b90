namespace Zephyrdune.Desktop;

/// <summary>The data folder held for one copy of the game: checked writable, then locked so a second copy cannot mint
/// its own device id or write the same save, preference, analytics and log files.</summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string LockFileName = "zephyrdune.lock";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>What in a data folder exists only once the settings' secrets were used: the stored sign-in (encrypted with the
    /// file password), the saves, the cloud account and the embedded server's store and key (made with the shared keys).</summary>
    public static IReadOnlyList<string> SecretDependents(string dataPath) =>
    [
        System.IO.Path.Combine(dataPath, Zephyrdune.Game.Account.Auth.authFile),
        System.IO.Path.Combine(dataPath, Zephyrdune.Game.App.GameApplication.OLD_SAVED_FILE_NAME),
        System.IO.Path.Combine(dataPath, Zephyrdune.Platform.Cloud.CloudAuth.UserFileName),
        System.IO.Path.Combine(dataPath, EmbeddedCloud.DataFolder, Zephyrdune.LocalCloud.Storage.SqliteCloudStore.FileName),
        // LocalCloud's signing key file, made at its first start.
        System.IO.Path.Combine(dataPath, EmbeddedCloud.DataFolder, "signing-key.pem"),
    ];

    /// <summary>Checks the folder can be written and takes its exclusive lock; null with the reason when either fails.</summary>
    public static DataFolder? TryOpen(string path, out StartFailure? failure)
    {
        path = System.IO.Path.GetFullPath(path);
        if (WriteProblem(path) is { } reason)
        {
            failure = StartFailure.NotWritable(path, reason);
            return null;
        }
        try
        {
            // The system releases the lock with the process, so a crashed copy never leaves the folder locked.
            var lockFile = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            failure = null;
            return new DataFolder(path, lockFile);
        }
        catch (UnauthorizedAccessException ex)
        {
            failure = StartFailure.NotWritable(path, ex.Message);
            return null;
        }
        catch (IOException)
        {
            failure = StartFailure.AlreadyRunning(path);
            return null;
        }
    }

    /// <summary>Why files cannot be made and written in the folder, or null when they can.</summary>
    internal static string? WriteProblem(string path)
    {
        var probe = System.IO.Path.Combine(path, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(path);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    public void Dispose() => _lock.Dispose();
}
