namespace Zephyrdune.LocalCloud.Auth;

/// <summary>An ID token whose signature and lifetime have been checked.</summary>
public readonly record struct VerifiedToken(string Uid, DateTimeOffset Expires);
