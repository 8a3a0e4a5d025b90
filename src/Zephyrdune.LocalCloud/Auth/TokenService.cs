using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Signs and verifies the ID tokens and custom tokens of LocalCloud (ES256, key kept in the data folder).</summary>
public sealed class TokenService : IDisposable
{
    public const string Issuer = "localcloud";
    public const string IdTokenAudience = "zephyrdune";
    public const string CustomTokenAudience = "localcloud-custom-token";
    public static readonly TimeSpan IdTokenLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan CustomTokenLifetime = TimeSpan.FromHours(1);

    private const int MaxCachedTokens = 10_000;

    private readonly ECDsa _key;
    private readonly SigningCredentials _credentials;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly TokenValidationParameters _idTokenParameters;
    private readonly TokenValidationParameters _customTokenParameters;
    // Signature checks dominate a call's cost; a token that verified once stays verified until it expires.
    private readonly ConcurrentDictionary<string, (VerifiedToken Token, DateTimeOffset NotBefore)> _verified = new(StringComparer.Ordinal);

    public TokenService(IOptions<LocalCloudOptions> options, TimeProvider clock)
    {
        _clock = clock;
        _key = SigningKeyFile.LoadOrCreate(options.Value.DataDir);
        // A factory of its own: the shared one caches providers by key id, which would outlive this key object.
        var securityKey = new ECDsaSecurityKey(_key) { KeyId = KeyId(_key), CryptoProviderFactory = new CryptoProviderFactory() };
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.EcdsaSha256);
        _idTokenParameters = Parameters(securityKey, IdTokenAudience);
        _customTokenParameters = Parameters(securityKey, CustomTokenAudience);
    }

    /// <summary>A fresh ID token for uid, valid for an hour.</summary>
    public (string Token, DateTimeOffset Expires) CreateIdToken(string uid, string signInProvider, DateTimeOffset authTime)
    {
        var now = _clock.GetUtcNow();
        var expires = now + IdTokenLifetime;
        var token = Create(uid, IdTokenAudience, now, expires, new Dictionary<string, object>
        {
            ["user_id"] = uid,
            ["auth_time"] = authTime.ToUnixTimeSeconds(),
            ["sign_in_provider"] = signInProvider,
        });
        return (token, expires);
    }

    /// <summary>A custom token that signs uid in once presented to the authentication service within the hour.</summary>
    public string CreateCustomToken(string uid)
    {
        var now = _clock.GetUtcNow();
        return Create(uid, CustomTokenAudience, now, now + CustomTokenLifetime, new Dictionary<string, object> { ["uid"] = uid });
    }

    /// <summary>The uid and expiry of a genuine, unexpired ID token; null otherwise.</summary>
    public async Task<VerifiedToken?> VerifyIdTokenAsync(string token)
    {
        if (_verified.TryGetValue(token, out var cached))
        {
            var now = _clock.GetUtcNow();
            return cached.Token.Expires > now && cached.NotBefore <= now ? cached.Token : null;
        }
        var verified = await VerifyAsync(token, _idTokenParameters).ConfigureAwait(false);
        if (verified is { } result)
        {
            if (_verified.Count >= MaxCachedTokens)
            {
                _verified.Clear();
            }
            _verified[token] = (result.Token, result.NotBefore);
        }
        return verified?.Token;
    }

    /// <summary>The uid of a genuine, unexpired custom token issued here; null otherwise.</summary>
    public async Task<string?> VerifyCustomTokenAsync(string token) =>
        (await VerifyAsync(token, _customTokenParameters).ConfigureAwait(false))?.Token.Uid;

    public void Dispose() => _key.Dispose();

    private string Create(string uid, string audience, DateTimeOffset now, DateTimeOffset expires, Dictionary<string, object> claims) =>
        Sign(Issuer, audience, uid, now, expires, claims);

    /// <summary>A token of any issuer and audience of this server, signed with its key; the other services' tokens use it.</summary>
    internal string Sign(string issuer, string audience, string subject, DateTimeOffset now, DateTimeOffset expires, Dictionary<string, object> claims) =>
        _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", subject)]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = claims,
            SigningCredentials = _credentials,
        });

    /// <summary>What a token for this audience and issuer must satisfy when signed with this server's key.</summary>
    internal TokenValidationParameters ParametersFor(string audience, string issuer) => Parameters(_credentials.Key, audience, issuer);

    /// <summary>The claims of a genuine token of the parameters' issuer and audience that is good now by the server's clock; null otherwise.</summary>
    internal async Task<JsonWebToken?> VerifyJwtAsync(string? token, TokenValidationParameters parameters)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return null;
        }
        var result = await _handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt || string.IsNullOrEmpty(jwt.Subject))
        {
            return null;
        }
        // Lifetime is checked here against the server's own clock rather than the library's.
        var now = _clock.GetUtcNow();
        if (jwt.ValidTo == DateTime.MinValue || new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero) <= now)
        {
            return null;
        }
        // A token is not yet good before its "nbf".
        return jwt.ValidFrom != DateTime.MinValue && new DateTimeOffset(jwt.ValidFrom, TimeSpan.Zero) > now ? null : jwt;
    }

    private async Task<(VerifiedToken Token, DateTimeOffset NotBefore)?> VerifyAsync(string token, TokenValidationParameters parameters)
    {
        if (await VerifyJwtAsync(token, parameters).ConfigureAwait(false) is not { } jwt)
        {
            return null;
        }
        var notBefore = jwt.ValidFrom == DateTime.MinValue ? DateTimeOffset.MinValue : new DateTimeOffset(jwt.ValidFrom, TimeSpan.Zero);
        return (new VerifiedToken(jwt.Subject, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero)), notBefore);
    }

    /// <summary>What a genuine token of this issuer for this audience must satisfy; lifetime is checked by the caller against its own clock.</summary>
    internal static TokenValidationParameters Parameters(SecurityKey key, string audience, string issuer = Issuer) => new()
    {
        ValidIssuer = issuer,
        ValidAudience = audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateIssuerSigningKey = true,
        ValidateLifetime = false,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
    };

    private static string KeyId(ECDsa key) =>
        Base64UrlEncoder.Encode(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];
}
