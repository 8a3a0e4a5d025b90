namespace Zephyrdune.Platform.Providers;

/// <summary>The outcome of a social-network login: cancelled, failed with an error text, or the new access token.</summary>
public sealed record SocialLoginResult(bool Cancelled, string Error, SocialAccessToken? AccessToken);
