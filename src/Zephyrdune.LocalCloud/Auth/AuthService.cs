/*
 * Maps the account operations to POST routes that take and answer JSON. Each route passes its
 * lambda to HandleAsync, which parses the body, runs the lambda and turns an AuthException into an
 * error reply, while AccountDirectory does the account work. The routes that sign in or update
 * share SignInReply, which puts the account record and the tokens into one flat object.
 * AddServices has to run before the container is built, since the routes take AccountDirectory
 * from it.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>The authentication service under "/auth/v1": anonymous, custom-token and provider sign-in, linking, profile, refresh, sign-out and deletion.</summary>
public sealed class AuthService : ILocalCloudService
{
    public void AddServices(IServiceCollection services, LocalCloudHost host)
    {
        // One instance for the whole server, so every request shares the loaded signing key and
        // the cache of verified tokens.
        services.AddSingleton<TokenService>();
        services.AddSingleton<AccountDirectory>();
    }

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/auth/v1");
        group.MapPost("/accounts:signUp", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
        {
            // Presence alone counts: a body with "email": null is refused too.
            if (body.ContainsKey("email") || body.ContainsKey("password"))
            {
                throw new AuthException(400, "OPERATION_NOT_ALLOWED");
            }
            return SignInReply(await accounts.SignUpAnonymousAsync(context.RequestAborted));
        }));
        group.MapPost("/accounts:signInWithCustomToken", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
            SignInReply(await accounts.SignInWithCustomTokenAsync((string?)body["token"], context.RequestAborted))));
        group.MapPost("/accounts:signInWithIdp", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
            SignInReply(await accounts.SignInWithIdpAsync((string?)body["postBody"], (string?)body["requestUri"], context.RequestAborted))));
        group.MapPost("/accounts:update", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
            SignInReply(await accounts.UpdateAsync((string?)body["idToken"], body, context.RequestAborted))));
        group.MapPost("/accounts:lookup", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
            new JObject { ["users"] = new JArray(await accounts.LookupAsync((string?)body["idToken"])) }));
        group.MapPost("/accounts:delete", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
        {
            await accounts.DeleteAsync((string?)body["idToken"], context.RequestAborted);
            return new JObject();
        }));
        group.MapPost("/accounts:signOut", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, async body =>
        {
            await accounts.SignOutAsync((string?)body["refreshToken"], context.RequestAborted);
            return new JObject();
        }));
        group.MapPost("/token", (HttpContext context, AccountDirectory accounts) => HandleAsync(context, body =>
        {
            // A missing grant_type reads as null and is refused like a wrong one.
            if ((string?)body["grant_type"] != "refresh_token")
            {
                throw new AuthException(400, "INVALID_GRANT_TYPE");
            }
            var result = accounts.Refresh((string?)body["refresh_token"]);
            // Refresh returns its result directly, so it is wrapped in a finished task; JToken is
            // named because a Task<JObject> does not convert to Task<JToken>.
            return Task.FromResult<JToken>(new JObject
            {
                ["id_token"] = result.IdToken,
                ["refresh_token"] = result.RefreshToken,
                ["expires_in"] = result.ExpiresIn.ToString(CultureInfo.InvariantCulture),
                ["token_type"] = "Bearer",
                ["user_id"] = result.Uid,
            });
        }));
    }

    private static JObject SignInReply(SignInResult result)
    {
        // The tokens go into a copy, so the result's own account record never carries them.
        var reply = (JObject)result.User.DeepClone();
        reply["idToken"] = result.IdToken;
        // An empty refresh token means there is none to hand out, and the field is left out.
        if (result.RefreshToken.Length > 0)
        {
            reply["refreshToken"] = result.RefreshToken;
        }
        // Sent as a string: 3600 becomes "3600".
        reply["expiresIn"] = result.ExpiresIn.ToString(CultureInfo.InvariantCulture);
        reply["isNewUser"] = result.IsNewUser;
        return reply;
    }

    /// <summary>Reads the JSON object body, runs the handler and answers its result, or the error object of its <see cref="AuthException"/>.</summary>
    internal static async Task<IResult> HandleAsync(HttpContext context, Func<JObject, Task<JToken>> handler)
    {
        var body = await RequestJson.ReadAsync(context.Request, context.RequestAborted);
        // An array, a scalar or an unreadable body stops here, so handlers can index the body by
        // name.
        if (body is not JObject request)
        {
            return Error(400, "INVALID_JSON");
        }
        try
        {
            return JsonReply.Ok(await handler(request));
        }
        catch (AuthException ex)
        {
            // Other exceptions pass through to the host.
            return Error(ex.Status, ex.Code);
        }
    }

    /// <summary>
    /// The status appears twice, as the HTTP status and in the body: 400 with INVALID_JSON gives
    /// {"error":{"code":400,"message":"INVALID_JSON"}}.
    /// </summary>
    internal static IResult Error(int status, string code) =>
        JsonReply.With(status, new JObject { ["error"] = new JObject { ["code"] = status, ["message"] = code } });
}
