namespace Zephyrdune.Platform.Cloud;

/// <summary>Why a listener could not be served: the server's refusal (401 or 403) or another failure.</summary>
public sealed record DatabaseError(int Status, string Message);
