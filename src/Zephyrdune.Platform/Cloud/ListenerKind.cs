namespace Zephyrdune.Platform.Cloud;

/// <summary>The four kinds of database listeners.</summary>
internal enum ListenerKind
{
    Value,
    ChildAdded,
    ChildChanged,
    ChildRemoved,
}
