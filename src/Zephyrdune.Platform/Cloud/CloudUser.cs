namespace Zephyrdune.Platform.Cloud;

/// <summary>The signed-in user as the authentication service describes them.</summary>
public sealed record CloudUser(string Uid, string DisplayName, string PhotoUrl, bool IsAnonymous, IReadOnlyList<CloudUserInfo> ProviderData);
