namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Who a provider credential belongs to, as the provider vouches.</summary>
public sealed record ProviderIdentity(string ProviderUserId, string? DisplayName = null, string? PhotoUrl = null);
