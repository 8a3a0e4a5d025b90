namespace Zephyrdune.Platform.Cloud;

/// <summary>A listened node's new value, or the error that ended the listening.</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;

    public DatabaseError? DatabaseError { get; } = error;
}
