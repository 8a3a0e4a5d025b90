using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zephyrdune.LocalCloud.Auth;

namespace Zephyrdune.LocalCloud.Providers;

/// <summary>Signs and verifies the tokens the stand-in providers hand out (ES256 with a key that lives as long as the process).</summary>
/// <remarks>A provider token is short-lived and only ever checked by this process, so its key is never stored.</remarks>
public sealed class ProviderTokens : IDisposable
{
    public const string Issuer = "localcloud-providers";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly SigningCredentials _credentials;
    private readonly ECDsaSecurityKey _securityKey;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };

    public ProviderTokens(TimeProvider clock)
    {
        _clock = clock;
        _securityKey = new ECDsaSecurityKey(_key) { CryptoProviderFactory = new CryptoProviderFactory() };
        _credentials = new SigningCredentials(_securityKey, SecurityAlgorithms.EcdsaSha256);
    }

    /// <summary>A token for subject, meant for audience, valid for <see cref="Lifetime"/>, with the given extra claims.</summary>
    public (string Token, long ExpiresIn) Create(string audience, string subject, IDictionary<string, object> claims)
    {
        var now = _clock.GetUtcNow();
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", subject)]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = (now + Lifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = _credentials,
        });
        return (token, (long)Lifetime.TotalSeconds);
    }

    /// <summary>The token when it is genuine, meant for audience and unexpired by the server's clock; null otherwise.</summary>
    public async Task<JsonWebToken?> VerifyAsync(string? token, string audience)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return null;
        }
        var result = await _handler.ValidateTokenAsync(token, TokenService.Parameters(_securityKey, audience, Issuer)).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt || string.IsNullOrEmpty(jwt.Subject))
        {
            return null;
        }
        var now = _clock.GetUtcNow().UtcDateTime;
        return jwt.ValidTo > now && jwt.ValidFrom <= now ? jwt : null;
    }

    public void Dispose() => _key.Dispose();
}
