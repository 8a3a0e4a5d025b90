using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>How the on-demand stores report a one-shot read or write: outcomes logged the same way, callbacks on the completing thread.</summary>
public static class DatabaseCalls
{
    public const string CanceledMessage = "Database query was canceled.";
    public const string ErrorPrefix = "Database error :";

    /// <summary>Waits for a read; a cancelled or failed one is logged and runs onFailure, a completed one runs onRead (whose exception counts as a failure).</summary>
    /// <param name="cancelAsError">Log a cancellation as a database error rather than as a cancelled query.</param>
    public static void Read(Task<DataSnapshot>? read, Action<DataSnapshot> onRead, Action? onFailure, bool cancelAsError = false)
    {
        if (read is null)
        {
            onFailure?.Invoke();
            return;
        }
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
            catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException)
            {
                Logger.Error(ErrorPrefix + ex.Message);
                onFailure?.Invoke();
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for a write; a cancelled or failed one is logged and runs onFailure, else onSuccess runs.</summary>
    public static void Write(Task? write, Action? onSuccess, Action? onFailure)
    {
        if (write is null)
        {
            onFailure?.Invoke();
            return;
        }
        write.ContinueWith(done =>
        {
            if (Succeeded(done, cancelAsError: false))
                onSuccess?.Invoke();
            else
                onFailure?.Invoke();
        }, TaskScheduler.Default);
    }

    /// <summary>A write whose outcome nobody waits for; a failure is only logged.</summary>
    public static void Forget(Task? write)
    {
        write?.ContinueWith(done => Succeeded(done, cancelAsError: false), TaskScheduler.Default);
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
