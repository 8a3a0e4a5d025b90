namespace Zephyrdune.Platform.Providers;

/// <summary>A failed Apple request: its code and a text for the log.</summary>
public sealed record AppleError(AppleAuthorizationErrorCode Code, string LocalizedDescription);
