using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// The identity service's tokens and the game server's session and refresh tokens, signed and checked with the
/// server's key through <see cref="TokenService"/>. Each kind has its own issuer and audience, so no kind passes for another.
/// </summary>
public sealed class IdentityTokens
{
    public const string IdentityIssuer = "localcloud-iam";
    public const string IdentityAudience = "localcloud-iam-identity";
    public const string GameIssuer = "localcloud-zephyrdune";
    public const string SessionAudience = "zephyrdune-session";
    public const string RefreshAudience = "zephyrdune-refresh";

    private readonly TokenService _tokens;
    private readonly TimeProvider _clock;
    private readonly IdentityOptions _options;
    private readonly TokenValidationParameters _identity;
    private readonly TokenValidationParameters _session;
    private readonly TokenValidationParameters _refresh;
    // A refresh token renews a session once; the next renewal needs the token that renewal handed out. The spent ids are kept in
    // the store until their tokens expire, so a restart revives none of them.
    public static readonly DbPath SpentRefreshRoot = DbPath.Parse(".iam-spent-refresh");
    private readonly DataTree _tree;
    private long _nextSweep;

    public IdentityTokens(TokenService tokens, IOptions<IdentityOptions> options, TimeProvider clock, DataTree tree)
    {
        _tree = tree;
        _tokens = tokens;
        _clock = clock;
        _options = options.Value;
        _identity = tokens.ParametersFor(IdentityAudience, IdentityIssuer);
        _session = tokens.ParametersFor(SessionAudience, GameIssuer);
        _refresh = tokens.ParametersFor(RefreshAudience, GameIssuer);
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
    public Task<JsonWebToken?> VerifyIdentityAsync(string? token) => _tokens.VerifyJwtAsync(token, _identity);

    /// <summary>The claims of a genuine, unexpired session token; null otherwise.</summary>
    public Task<JsonWebToken?> VerifySessionAsync(string? token) => _tokens.VerifyJwtAsync(token, _session);

    /// <summary>The account of a genuine, unexpired refresh token not used before, which this call spends; null otherwise.</summary>
    public async Task<string?> SpendRefreshAsync(string? token)
    {
        var jwt = await _tokens.VerifyJwtAsync(token, _refresh).ConfigureAwait(false);
        if (jwt is null || !jwt.TryGetPayloadValue<string>("jti", out var id) || string.IsNullOrEmpty(id))
        {
            return null;
        }
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var expires = new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var path = DbPath.IsValidKey(id, allowInternal: false, out _) && id.Length <= 64 ? SpentRefreshRoot.Child(id) : null;
        if (path is null)
        {
            return null;
        }
        return await _tree.RunAsync(transaction =>
        {
            SweepExpired(transaction, now);
            if (transaction.Get(path) is not null)
            {
                return null;
            }
            transaction.Set(path, expires);
            return jwt.Subject;
        }).ConfigureAwait(false);
    }

    /// <summary>Drops, at most once a refresh lifetime's hundredth, the spent ids whose tokens have expired: those fail the check anyway.</summary>
    private void SweepExpired(TreeTransaction transaction, long now)
    {
        if (now < Interlocked.Read(ref _nextSweep))
        {
            return;
        }
        Interlocked.Exchange(ref _nextSweep, now + Math.Max(60_000, (long)_options.RefreshLifetime.TotalMilliseconds / 100));
        if (transaction.Get(SpentRefreshRoot) is not JObject spent)
        {
            return;
        }
        foreach (var (id, expires) in spent)
        {
            if (expires is JValue { Type: JTokenType.Integer } at && (long)at <= now)
            {
                transaction.Remove(SpentRefreshRoot.Child(id));
            }
        }
    }

    private string Create(string issuer, string audience, string subject, TimeSpan lifetime, Dictionary<string, object> claims)
    {
        var now = _clock.GetUtcNow();
        return _tokens.Sign(issuer, audience, subject, now, now + lifetime, claims);
    }
}
