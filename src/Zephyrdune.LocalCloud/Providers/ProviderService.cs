/*
 * Lets configured test identities sign in as if through outside providers, over HTTP and with
 * tokens signed in this process. A token request passes the provider check and the login check,
 * then collects claims and gets a signed token whose audience is the provider's id. The friends
 * query takes such a token back as a bearer token and reads the owner and the granted permissions
 * from it. The endpoints and the identity providers registered for authentication share one token
 * signer and one identity directory, so a token issued here can be verified there. Bad input and
 * failed logins are raised as AuthException and end as error replies.
 */
using System.Globalization;
using Microsoft.IdentityModel.JsonWebTokens;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.LocalCloud.Providers;

/// <summary>
/// The sign-in providers' stand-ins under "/providers/v1": token endpoints that sign in a configured test identity, the social
/// network's friends query and Apple's credential state; and, for the authentication service, the checks of their credentials.
/// </summary>
public sealed class ProviderService : ILocalCloudService
{
    public const int MaxScopeEntries = 16;
    public const int MaxNonceLength = 256;
    public const int DefaultFriendLimit = 25;
    public const int MaxFriendLimit = 5000;

    /// <summary>
    /// The provider ids the token endpoint accepts from its route; the comparison is
    /// case-sensitive.
    /// </summary>
    private static readonly string[] Providers = [ProviderWire.FacebookProviderId, ProviderWire.GoogleProviderId, ProviderWire.AppleProviderId];

    public void AddServices(IServiceCollection services, LocalCloudHost host)
    {
        services.AddOptions<ProviderOptions>().BindConfiguration(LocalCloudOptions.SectionName);
        services.AddSingleton<TestIdentityDirectory>();
        services.AddSingleton<ProviderTokens>();
        // Three registrations of one interface: a consumer must ask for the whole collection,
        // since resolving a single IIdentityProvider yields just the last one. The text argument
        // names the credential field, which differs for the first provider.
        services.AddSingleton<IIdentityProvider>(p => Provider(p, ProviderWire.FacebookProviderId, "access_token"));
        services.AddSingleton<IIdentityProvider>(p => Provider(p, ProviderWire.GoogleProviderId, "id_token"));
        services.AddSingleton<IIdentityProvider>(p => Provider(p, ProviderWire.AppleProviderId, "id_token"));
    }

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        // The trailing slash is trimmed because the routes below begin with their own.
        var group = app.MapGroup("/" + ProviderWire.BasePath.TrimEnd('/'));
        group.MapPost("/{providerId}/token", (HttpContext context, string providerId, TestIdentityDirectory identities, ProviderTokens tokens) =>
            AuthService.HandleAsync(context, body => Task.FromResult(IssueTokens(providerId, body, identities, tokens))));
        group.MapPost("/" + ProviderWire.AppleProviderId + "/credential-state", (HttpContext context, TestIdentityDirectory identities) =>
            AuthService.HandleAsync(context, body => Task.FromResult<JToken>(CredentialState(body, identities))));
        // A GET without a JSON body, so it does not go through AuthService.HandleAsync and has to
        // turn AuthException into a reply itself.
        group.MapGet("/" + ProviderWire.FacebookProviderId + "/me/friends", async (HttpContext context, TestIdentityDirectory identities, ProviderTokens tokens) =>
        {
            try
            {
                return JsonReply.Ok(await FriendsAsync(context.Request, identities, tokens));
            }
            catch (AuthException ex)
            {
                return Error(ex.Status, ex.Code);
            }
        });
    }

    /// <summary>
    /// Takes the signer from the container rather than creating one: each ProviderTokens has its
    /// own random key, so a second instance would reject the tokens issued by the endpoints.
    /// </summary>
    private static TestIdentityProvider Provider(IServiceProvider services, string providerId, string tokenField) =>
        new(providerId, tokenField, services.GetRequiredService<ProviderTokens>(), services.GetRequiredService<TestIdentityDirectory>());

    /// <summary>
    /// An unknown provider gives 404 before the login is looked at. Name and picture become claims
    /// only when they are not empty, while the reply carries both fields either way.
    /// </summary>
    private static JToken IssueTokens(string providerId, JObject body, TestIdentityDirectory identities, ProviderTokens tokens)
    {
        if (!Providers.Contains(providerId, StringComparer.Ordinal))
        {
            throw new AuthException(404, "UNKNOWN_PROVIDER");
        }
        var identity = SignIn(body, identities);
        var providerUserId = identity.ProviderUserId(providerId);
        var claims = new Dictionary<string, object>();
        if (identity.Name.Length > 0)
        {
            claims["name"] = identity.Name;
        }
        if (identity.PhotoUrl.Length > 0)
        {
            claims["picture"] = identity.PhotoUrl;
        }
        if (providerId == ProviderWire.FacebookProviderId)
        {
            // Joined with spaces and split again by GrantedScope; this is lossless because
            // IsPermission admits no spaces.
            claims[ProviderWire.ScopeField] = string.Join(' ', Scope(body));
        }
        // An absent, null or empty nonce leaves the claim out; one over 256 characters fails the
        // request with 400.
        if (providerId == ProviderWire.AppleProviderId && OptionalText(body, ProviderWire.NonceField, MaxNonceLength) is { Length: > 0 } nonce)
        {
            claims[ProviderWire.NonceField] = nonce;
        }
        // The provider id is the audience, which ties the token to that provider when it is
        // verified.
        var (token, expiresIn) = tokens.Create(providerId, providerUserId, claims);
        var reply = new JObject
        {
            [ProviderWire.TokenField] = token,
            [ProviderWire.UserIdField] = providerUserId,
            [ProviderWire.DisplayNameField] = identity.Name,
            [ProviderWire.PhotoUrlField] = identity.PhotoUrl,
            [ProviderWire.ExpiresInField] = expiresIn,
        };
        if (providerId == ProviderWire.AppleProviderId)
        {
            // The "#code" suffix gives the code an audience of its own, so it cannot pass as the
            // identity token issued beside it.
            reply[ProviderWire.CodeField] = tokens.Create(providerId + "#code", providerUserId, new Dictionary<string, object>()).Token;
        }
        return reply;
    }

    /// <summary>
    /// The caller has to log in first, and only that identity's own Apple user id counts as
    /// authorized. The id of another existing identity is answered as not found.
    /// </summary>
    private static JObject CredentialState(JObject body, TestIdentityDirectory identities)
    {
        var identity = SignIn(body, identities);
        var userId = OptionalText(body, ProviderWire.UserIdField, 256) ?? "";
        return new JObject
        {
            [ProviderWire.StateField] = userId == identity.ProviderUserId(ProviderWire.AppleProviderId) ? ProviderWire.StateAuthorized : ProviderWire.StateNotFound,
        };
    }

    /// <summary>The friends of the access token's owner: every other test identity, by id, as the social network's graph reply.</summary>
    private static async Task<JToken> FriendsAsync(HttpRequest request, TestIdentityDirectory identities, ProviderTokens tokens)
    {
        var jwt = await tokens.VerifyAsync(BearerToken.From(request), ProviderWire.FacebookProviderId) ?? throw new AuthException(401, "INVALID_ACCESS_TOKEN");
        // A token can be valid and still name a subject the directory does not know; that gets the
        // same 401 as a bad token.
        var owner = identities.FindByProviderUserId(ProviderWire.FacebookProviderId, jwt.Subject) ?? throw new AuthException(401, "INVALID_ACCESS_TOKEN");
        if (!GrantedScope(jwt).Contains(ProviderWire.FriendsPermission))
        {
            throw new AuthException(403, "PERMISSION_REQUIRED");
        }
        int limit = DefaultFriendLimit;
        // Without a limit the default of 25 stays. A given one must be plain digits from 1 to
        // 5000, so "0", "-1", "+5", "5001" and an empty value are all refused with 400.
        if (request.Query.TryGetValue("limit", out var limitText)
            && !(int.TryParse(limitText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is > 0 and <= MaxFriendLimit))
        {
            throw new AuthException(400, "INVALID_LIMIT");
        }
        // The id is in every entry whatever is asked; "name" is the one optional field, and other
        // names are ignored.
        var fields = request.Query.TryGetValue("fields", out var fieldText) ? fieldText.ToString().Split(',') : ["id"];
        var friends = new JArray();
        // Made into a list before the limit applies, because the summary reports the full count:
        // with 31 identities and the default limit, 25 entries are returned and total_count is 30.
        var all = identities.All.Where(identity => identity.Id != owner.Id).ToList();
        foreach (var friend in all.Take(limit))
        {
            var entry = new JObject { ["id"] = friend.ProviderUserId(ProviderWire.FacebookProviderId) };
            if (fields.Contains("name"))
            {
                entry["name"] = friend.Name;
            }
            friends.Add(entry);
        }
        return new JObject { ["data"] = friends, ["summary"] = new JObject { ["total_count"] = all.Count } };
    }

    /// <summary>
    /// Malformed fields fail with 400 inside OptionalText before the directory is asked; a null
    /// from the directory becomes 401 without telling the caller why.
    /// </summary>
    private static TestIdentity SignIn(JObject body, TestIdentityDirectory identities) =>
        identities.SignIn(OptionalText(body, ProviderWire.IdentityField, TestIdentityDirectory.MaxIdLength), OptionalText(body, ProviderWire.PasswordField, 1024))
        ?? throw new AuthException(401, "INVALID_LOGIN");

    /// <summary>
    /// The checks run at the call, not during enumeration, since only the final projection is lazy.
    /// An absent or null scope means no permissions.
    /// </summary>
    private static IEnumerable<string> Scope(JObject body)
    {
        var token = body[ProviderWire.ScopeField];
        if (token is null || token.Type == JTokenType.Null)
        {
            return [];
        }
        // The limit of 16 counts entries before duplicates are removed, and a single bad entry
        // refuses the whole list.
        if (token is not JArray entries || entries.Count > MaxScopeEntries
            || entries.Any(e => e.Type != JTokenType.String || !IsPermission((string)e!)))
        {
            throw new AuthException(400, "INVALID_SCOPE");
        }
        return entries.Select(e => (string)e!).Distinct(StringComparer.Ordinal);
    }

    /// <summary>
    /// A token without the claim, or with an empty one, yields an empty set, which FriendsAsync
    /// answers with 403.
    /// </summary>
    private static HashSet<string> GrantedScope(JsonWebToken jwt) =>
        jwt.TryGetPayloadValue<string>(ProviderWire.ScopeField, out var scope)
            ? scope.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal)
            : [];

    private static bool IsPermission(string text) => text.Length is > 0 and <= 64 && text.All(c => c is (>= 'a' and <= 'z') or '_');

    /// <summary>
    /// Returns null for an absent or null field but keeps an empty text as it is, so callers must
    /// handle both. A wrong type or a text longer than maxLength gives 400 with a code built from
    /// the field's name: "nonce" would give "INVALID_NONCE".
    /// </summary>
    private static string? OptionalText(JObject body, string name, int maxLength)
    {
        var token = body[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }
        if (token.Type != JTokenType.String || ((string)token!).Length > maxLength)
        {
            throw new AuthException(400, "INVALID_" + name.ToUpperInvariant());
        }
        return (string)token!;
    }

    private static IResult Error(int status, string code) => AuthService.Error(status, code);
}
