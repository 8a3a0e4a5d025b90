namespace Zephyrdune.Platform.Providers;

/// <summary>A quick login's hashed nonce and optional state.</summary>
public sealed record AppleQuickLoginArgs(string Nonce, string? State = null);
