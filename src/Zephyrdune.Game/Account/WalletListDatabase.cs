using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Account;

/// <summary>A wallet list of the signed-in user: the child keys of path/uid.</summary>
public abstract class WalletListDatabase : PathDatabase
{
    /// <summary>Reads the keys once; onFailure at once without a signed-in user, and after a failed read (logged).</summary>
    /// <remarks>The callbacks run where the read completes; callers hand the outcome to the main thread.</remarks>
    protected void ReadKeys(Action<List<string>> onSuccess, Action onFailure)
    {
        var uid = accountManager?.GetUserId(true) ?? "";
        var database = accountManager?.GetFirebaseDatabase();
        if (uid.Length == 0 || database is null)
        {
            onFailure();
            return;
        }
        database.GetReference(path + "/" + uid).GetValueAsync().ContinueWith(read =>
        {
            if (read.IsCompletedSuccessfully)
            {
                onSuccess(read.Result.Children.Select(child => child.Key!).ToList());
                return;
            }
            Logger.Error("Database error :" + (read.Exception?.InnerException?.Message ?? "canceled"));
            onFailure();
        }, TaskScheduler.Default);
    }
}
