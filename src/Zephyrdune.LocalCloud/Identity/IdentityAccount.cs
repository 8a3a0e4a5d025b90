namespace Zephyrdune.LocalCloud.Identity;

/// <summary>An account of the identity service: made at an address's first login, found by that address afterwards.</summary>
public sealed record IdentityAccount(string AccountId, string Email, string LoginWallet);
