using System.Security.Cryptography;
using System.Text;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.LocalCloud.Providers;

/// <summary>Vouches for the credentials of one stand-in provider: its token must be genuine, unexpired, for this provider and for a configured identity.</summary>
public sealed class TestIdentityProvider(string providerId, string tokenField, ProviderTokens tokens, TestIdentityDirectory identities) : IIdentityProvider
{
    public string ProviderId { get; } = providerId;

    /// <summary>The credential field that carries the provider's token ("access_token" or "id_token").</summary>
    public string TokenField { get; } = tokenField;

    public async Task<ProviderIdentity> VerifyAsync(IReadOnlyDictionary<string, string> credential, string requestUri, CancellationToken cancellationToken)
    {
        credential.TryGetValue(TokenField, out var token);
        var jwt = await tokens.VerifyAsync(token, ProviderId).ConfigureAwait(false) ?? throw new AuthException(400, "INVALID_IDP_RESPONSE");
        // A token bound to a nonce is good only together with the raw nonce it was made for.
        if (jwt.TryGetPayloadValue<string>(ProviderWire.NonceField, out var hashedNonce))
        {
            if (!credential.TryGetValue(ProviderWire.NonceField, out var rawNonce) || rawNonce.Length == 0
                || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(ProviderWire.Sha256Hex(rawNonce)), Encoding.UTF8.GetBytes(hashedNonce)))
            {
                throw new AuthException(400, "MISSING_OR_INVALID_NONCE");
            }
        }
        var identity = identities.FindByProviderUserId(ProviderId, jwt.Subject) ?? throw new AuthException(400, "INVALID_IDP_RESPONSE");
        return new ProviderIdentity(jwt.Subject, identity.Name, identity.PhotoUrl);
    }
}
