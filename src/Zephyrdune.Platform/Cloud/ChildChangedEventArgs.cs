namespace Zephyrdune.Platform.Cloud;

/// <summary>A child of a listened node that was added, changed or removed, or the error that ended the listening.</summary>
public sealed class ChildChangedEventArgs(DataSnapshot? snapshot, string? previousChildName, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    /// <summary>The key of the child before this one in key order; null for the first.</summary>
    public string? PreviousChildName { get; } = previousChildName;

    public DatabaseError? DatabaseError { get; } = error;
}
