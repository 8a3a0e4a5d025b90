using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zephyrdune.LocalCloud.Auth;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// Signs and checks the identity service's tokens and the game server's session and refresh tokens (ES256, with the
/// data folder's signing key). Each kind has its own issuer and audience, so no kind passes for another.
/// </summary>
public sealed class IdentityTokens : IDisposable
{
    public const string IdentityIssuer = "localcloud-iam";
    public const string IdentityAudience = "localcloud-iam-identity";
    public const string GameIssuer = "localcloud-zephyrdune";
    public const string SessionAudience = "zephyrdune-session";
    public const string RefreshAudience = "zephyrdune-refresh";

    private readonly ECDsa _key;
    private readonly SigningCredentials _credentials;
    private readonly TimeProvider _clock;
    private readonly IdentityOptions _options;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    private readonly TokenValidationParameters _identity;
    private readonly TokenValidationParameters _session;
    private readonly TokenValidationParameters _refresh;
    // A refresh token renews a session once; the next renewal needs the token that renewal handed out.
    private readonly ConcurrentDictionary<string, DateTimeOffset> _spentRefreshIds = new(StringComparer.Ordinal);

    public IdentityTokens(IOptions<LocalCloudOptions> cloud, IOptions<IdentityOptions> options, TimeProvider clock)
    {
        _clock = clock;
        _options = options.Value;
        _key = SigningKeyFile.LoadOrCreate(cloud.Value.DataDir);
        var securityKey = new ECDsaSecurityKey(_key) { CryptoProviderFactory = new CryptoProviderFactory() };
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.EcdsaSha256);
        _identity = TokenService.Parameters(securityKey, IdentityAudience, IdentityIssuer);
        _session = TokenService.Parameters(securityKey, SessionAudience, GameIssuer);
        _refresh = TokenService.Parameters(securityKey, RefreshAudience, GameIssuer);
    }

    /// <summary>An identity token for the account, as the login hands it out.</summary>
    public string CreateIdentityToken(IdentityAccount account, string clientId) =>
        Create(IdentityIssuer, IdentityAudience, account.AccountId, _options.IdentityTokenLifetime, new Dictionary<string, object>
        {
            ["email"] = account.Email,
            ["client_id"] = clientId,
            ["type"] = "email",
            ["login_wallet"] = account.LoginWallet,
        });

    /// <summary>A game-server session token and the refresh token that renews it.</summary>
    public (string Token, string RefreshToken) CreateSession(string accountId) => (
        Create(GameIssuer, SessionAudience, accountId, _options.SessionLifetime, []),
        Create(GameIssuer, RefreshAudience, accountId, _options.RefreshLifetime, new Dictionary<string, object> { ["jti"] = Guid.NewGuid().ToString("N") }));

    /// <summary>The claims of a genuine, unexpired identity token; null otherwise.</summary>
    public Task<JsonWebToken?> VerifyIdentityAsync(string? token) => VerifyAsync(token, _identity);

    /// <summary>The claims of a genuine, unexpired session token; null otherwise.</summary>
    public Task<JsonWebToken?> VerifySessionAsync(string? token) => VerifyAsync(token, _session);

    /// <summary>The account of a genuine, unexpired refresh token not used before, which this call spends; null otherwise.</summary>
    public async Task<string?> SpendRefreshAsync(string? token)
    {
        var jwt = await VerifyAsync(token, _refresh).ConfigureAwait(false);
        if (jwt is null || !jwt.TryGetPayloadValue<string>("jti", out var id) || string.IsNullOrEmpty(id))
        {
            return null;
        }
        var now = _clock.GetUtcNow();
        foreach (var (spent, expires) in _spentRefreshIds)
        {
            if (expires <= now)
            {
                _spentRefreshIds.TryRemove(spent, out _);
            }
        }
        return _spentRefreshIds.TryAdd(id, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero)) ? jwt.Subject : null;
    }

    public void Dispose() => _key.Dispose();

    private string Create(string issuer, string audience, string subject, TimeSpan lifetime, Dictionary<string, object> claims)
    {
        var now = _clock.GetUtcNow();
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", subject)]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = (now + lifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = _credentials,
        });
    }

    private async Task<JsonWebToken?> VerifyAsync(string? token, TokenValidationParameters parameters)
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
        // Lifetime against the server's own clock, which tests drive.
        var now = _clock.GetUtcNow();
        if (jwt.ValidTo == DateTime.MinValue || new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero) <= now
            || (jwt.ValidFrom != DateTime.MinValue && new DateTimeOffset(jwt.ValidFrom, TimeSpan.Zero) > now))
        {
            return null;
        }
        return jwt;
    }
}
