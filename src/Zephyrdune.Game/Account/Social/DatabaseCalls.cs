using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>How the on-demand stores make a one-shot read or write: outcomes logged the same way, callbacks on the completing thread.</summary>
/// <remarks>A path the database refuses to name (see <see cref="Child"/>, and keys with characters no key may hold) fails like a failed request, never throws.</remarks>
public static class DatabaseCalls
{
    public const string CanceledMessage = "Database query was canceled.";
    public const string ErrorPrefix = "Database error :";

    /// <summary>path/key for a key that names one child; null for an empty key or one holding "/", which would name another node.</summary>
    public static string? Child(string path, string? key) => string.IsNullOrEmpty(key) || key.Contains('/') ? null : path + "/" + key;

    /// <summary>Reads path once (through query when given); a cancelled or failed read is logged and runs onFailure, a completed one runs onRead.</summary>
    /// <param name="onRead">An exception it throws (a record that does not read) is logged and counts as a failure.</param>
    /// <param name="cancelAsError">Log a cancellation as a database error rather than as a cancelled query.</param>
    public static void Read(CloudDatabase? database, string? path, Action<DataSnapshot> onRead, Action? onFailure, bool cancelAsError = false,
        Func<DatabaseReference, DatabaseQuery>? query = null)
    {
        if (!TryStart(database, path, reference => (query?.Invoke(reference) ?? reference).GetValueAsync(), onFailure, out var read))
            return;
        read.ContinueWith(done =>
        {
            if (!Succeeded(done, cancelAsError))
            {
                onFailure?.Invoke();
                return;
            }
            try
            {
                onRead(done.Result);
            }
            catch (Exception ex)
            {
                Logger.Error(ErrorPrefix + ex.Message);
                onFailure?.Invoke();
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Writes at path; a cancelled or failed write is logged and runs onFailure, else onSuccess runs.</summary>
    public static void Write(CloudDatabase? database, string? path, Func<DatabaseReference, Task> write, Action? onSuccess, Action? onFailure)
    {
        if (!TryStart(database, path, write, onFailure, out var started))
            return;
        started.ContinueWith(done =>
        {
            if (Succeeded(done, cancelAsError: false))
                onSuccess?.Invoke();
            else
                onFailure?.Invoke();
        }, TaskScheduler.Default);
    }

    /// <summary>A write whose outcome nobody waits for; a failure is only logged.</summary>
    public static void Forget(CloudDatabase? database, string? path, Func<DatabaseReference, Task> write) => Write(database, path, write, null, null);

    /// <summary>Any task whose outcome nobody waits for; a failure is only logged.</summary>
    public static void Forget(Task? task) => task?.ContinueWith(done => Succeeded(done, cancelAsError: false), TaskScheduler.Default);

    private static bool TryStart<T>(CloudDatabase? database, string? path, Func<DatabaseReference, T> start, Action? onFailure, out T started) where T : Task
    {
        started = null!;
        if (database is null)
        {
            onFailure?.Invoke();
            return false;
        }
        if (path is null)
        {
            Logger.Error(ErrorPrefix + "the key names no single child.");
            onFailure?.Invoke();
            return false;
        }
        try
        {
            started = start(database.GetReference(path));
            return true;
        }
        catch (ArgumentException ex)
        {
            Logger.Error(ErrorPrefix + ex.Message);
            onFailure?.Invoke();
            return false;
        }
    }

    private static bool Succeeded(Task done, bool cancelAsError)
    {
        if (done.IsCanceled)
        {
            Logger.Error(cancelAsError ? ErrorPrefix + "canceled" : CanceledMessage);
            return false;
        }
        if (done.IsFaulted)
        {
            Logger.Error(ErrorPrefix + (done.Exception?.InnerException?.Message ?? ""));
            return false;
        }
        return true;
    }
}
