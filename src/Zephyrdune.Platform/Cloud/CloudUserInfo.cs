namespace Zephyrdune.Platform.Cloud;

/// <summary>One sign-in provider linked to a user.</summary>
public sealed record CloudUserInfo(string ProviderId, string ProviderUserId, string DisplayName, string PhotoUrl);
