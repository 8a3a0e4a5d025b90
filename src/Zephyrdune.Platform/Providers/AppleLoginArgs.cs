namespace Zephyrdune.Platform.Providers;

/// <summary>An interactive login's options, hashed nonce and optional state.</summary>
public sealed record AppleLoginArgs(AppleLoginOptions Options, string Nonce, string? State = null);
