using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

// Every server call the hub waits for has a time limit, so an unanswered call cannot hold the user's state forever.
public sealed partial class GameApplication
{
    /// <summary>How long the hub waits for a server function before it counts the call as failed, in seconds of real time.</summary>
    public const float SERVER_REQUEST_TIMEOUT = 30f;

    /// <summary>The player-facing text of a call that got no answer in time.</summary>
    public const string ServerRequestTimeoutMessage = "Network Error: the server did not answer in time";

    /// <summary>How one awaited server call ended.</summary>
    public enum ServerRequestOutcome
    {
        Succeeded,
        Cancelled,
        Failed,
        TimedOut,
    }

    /// <summary>Waits for the task at most <see cref="SERVER_REQUEST_TIMEOUT"/> seconds on the engine's real-time clock, then
    /// reports how it ended; a failure or time-out goes to the error popup queue. Runs on the main thread.</summary>
    internal IEnumerator AwaitServerRequest<T>(Task<T> task, string cancelText, Action<ServerRequestOutcome, T?> done)
    {
        var deadline = Clock.RealtimeAsDouble + SERVER_REQUEST_TIMEOUT;
        while (!task.IsCompleted && Clock.RealtimeAsDouble < deadline)
            yield return null;
        if (!task.IsCompleted)
        {
            // The late answer, if any, is dropped; its failure must still be observed.
            task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            ShowServerRequestException(new ServerRequestException(ServerRequestTimeoutMessage));
            done(ServerRequestOutcome.TimedOut, default);
        }
        else if (task.IsCanceled)
        {
            Logger.Error(cancelText);
            done(ServerRequestOutcome.Cancelled, default);
        }
        else if (task.IsFaulted)
        {
            ShowServerRequestException(task.Exception);
            done(ServerRequestOutcome.Failed, default);
        }
        else
        {
            done(ServerRequestOutcome.Succeeded, task.Result);
        }
    }

    /// <summary>Starts <see cref="AwaitServerRequest{T}"/> on the hub; the first step runs inside this call.</summary>
    internal void RunServerRequest<T>(Task<T> task, string cancelText, Action<ServerRequestOutcome, T?> done) =>
        StartRoutine(AwaitServerRequest(task, cancelText, done));

    private static Task<T> NoAccountService<T>() =>
        Task.FromException<T>(new InvalidOperationException("The account service has not started."));
}
