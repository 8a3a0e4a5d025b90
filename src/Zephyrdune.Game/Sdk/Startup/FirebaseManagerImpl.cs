using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Dependencies;

namespace Zephyrdune.Game.Sdk.Startup;

/// <summary>The cloud start-up step: asks the cloud platform whether it can run here and records the answer in the hub.</summary>
public sealed class FirebaseManagerImpl
{
    /// <summary>Adds the start-up step to the hub's start-load routines.</summary>
    public void Init()
    {
        if (GameApplication.Instance is { } hub)
            hub.AddStartLoadFunction(WaitStart);
        else
            Logger.Error("The application hub must exist before the cloud start-up step is added");
    }

    /// <summary>Runs the dependency check, waits for its answer frame by frame, then sets the hub's <see cref="GameApplication.isFirebaseEnabled"/>.</summary>
    public IEnumerator WaitStart()
    {
        var hasDone = false;
        var valid = false;
        InitFirebase(ok =>
        {
            hasDone = true;
            valid = ok;
        });
        while (!hasDone)
            yield return null;
        if (GameApplication.Instance is { } hub)
            hub.isFirebaseEnabled = valid;
    }

    /// <summary>Runs the dependency check and calls back on the main thread with whether the platform is available;
    /// a check that fails instead of answering counts as unavailable.</summary>
    public void InitFirebase(Action<bool>? callback)
    {
        Task<DependencyStatus> check;
        try
        {
            check = DependencyCheck.CheckAndFixDependenciesAsync();
        }
        catch (Exception ex)
        {
            Answer(null, ex.Message, callback);
            return;
        }
        check.ContinueWith(done => MainThread.Post(() =>
            Answer(done.IsCompletedSuccessfully ? done.Result : null, done.Exception?.GetBaseException().Message, callback)), TaskScheduler.Default);
    }

    private static void Answer(DependencyStatus? status, string? failure, Action<bool>? callback)
    {
        if (status == DependencyStatus.Available)
        {
            Log.Info("Firebase is ready to use by your app");
            callback?.Invoke(true);
            return;
        }
        Log.Error("Could not resolve all Firebase dependencies: " + (status?.ToString() ?? failure ?? "no answer"));
        callback?.Invoke(false);
    }
}
