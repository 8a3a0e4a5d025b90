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
        if (!string.IsNullOrEmpty(raw) && GameApplication.Instance?.AddUserMessage(raw) != true)
            return;
        // Not awaited; its outcome is not reported.
        _ = location.Child(key).RemoveValueAsync().ContinueWith(
            static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
