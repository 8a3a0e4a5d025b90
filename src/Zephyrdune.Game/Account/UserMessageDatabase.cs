using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The server's messages to the signed-in user: each is saved on the device, then deleted on the server, so it is taken once.</summary>
public class UserMessageDatabase : ListeningUserDatabase
{
    public override void Setup()
    {
        Cleanup();
        var hub = GameApplication.Instance;
        var database = Database;
        if (UserId.Length == 0 || database is null)
        {
            hub?.ClearUserMessages();
            return;
        }
        hub?.LoadUserMessagesFromDisk();
        Subscribe(database, UserId);
    }

    protected override void Listen(DatabaseReference reference) => reference.ChildAdded += HandleChildAdded;

    protected override void Unsubscribe(DatabaseReference reference) => reference.ChildAdded -= HandleChildAdded;

    protected override void Reset()
    {
    }

    private void HandleChildAdded(object? sender, ChildChangedEventArgs args)
    {
        if (IsError(args.DatabaseError) || args.Snapshot is not { Key: { } key } snapshot || databaseRef is not { } location)
            return;
        var raw = snapshot.GetRawJsonValue();
        // Deleted on the server only once the inbox file holds it; otherwise it arrives again with the next listener.
        // A message arriving again (its delete failed) is recognised by its key, taken once and deleted again.
        if (!string.IsNullOrEmpty(raw) && GameApplication.Instance?.AddUserMessage(key, raw) != true)
            return;
        Delete(location.Child(key), DeleteAttempts);
    }

    /// <summary>How often a failed delete is tried again at once; past that, the next listener's delivery retries it.</summary>
    public const int DeleteAttempts = 3;

    private static void Delete(DatabaseReference message, int attemptsLeft)
    {
        _ = message.RemoveValueAsync().ContinueWith(t =>
        {
            _ = t.Exception;
            if (attemptsLeft > 1)
                MainThread.Post(() => Delete(message, attemptsLeft - 1));
            else
                Engine.Log.Warning("Cannot delete the message " + message.Key + " on the server; it is dropped when it arrives again");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
