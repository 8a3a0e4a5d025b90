namespace GameData;

/// <summary>One validation failure: the record type, the message and the offending record.</summary>
public sealed record ValidationFailure(Type Type, string Message, object? Data);
