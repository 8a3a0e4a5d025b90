namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Checks the credentials of one sign-in provider; register implementations as <see cref="IIdentityProvider"/> services.</summary>
public interface IIdentityProvider
{
    /// <summary>The provider's identifier as sent in "providerId=" of a credential (e.g. "facebook.com").</summary>
    string ProviderId { get; }

    /// <summary>The identity behind the credential's fields; throws <see cref="AuthException"/> when the provider refuses it.</summary>
    Task<ProviderIdentity> VerifyAsync(IReadOnlyDictionary<string, string> credential, string requestUri, CancellationToken cancellationToken);
}
