/*
 * Trades tokens for game sessions over two POST routes. Both handlers take the body's "token" text
 * through TokenOfAsync, let IdentityTokens judge it, and end in an InvalidToken refusal or in
 * Session, which signs a new token pair for the account. The exchange itself records no use of the
 * identity token, whereas a refresh stores the token's id as spent, so a client must keep the
 * refresh token of the latest reply.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// The game server's session routes under "/zephyrdune": an identity token of the identity service is exchanged for a
/// session token and a refresh token; a refresh token renews the session once and is then spent.
/// </summary>
public sealed class GameSessionService : ILocalCloudService
{
    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/zephyrdune");
        group.MapPost("/v2/account/authenticate/vantoro", (Func<HttpContext, Task<IResult>>)ExchangeAsync);
        group.MapPost("/v2/account/session/refresh", (Func<HttpContext, Task<IResult>>)RefreshAsync);
    }

    private static async Task<IResult> ExchangeAsync(HttpContext context)
    {
        var tokens = context.RequestServices.GetRequiredService<IdentityTokens>();
        var identity = await tokens.VerifyIdentityAsync(await TokenOfAsync(context).ConfigureAwait(false)).ConfigureAwait(false);
        return identity is null ? IdentityReplies.Refused(IdentityError.InvalidToken) : Session(tokens, identity.Subject);
    }

    private static async Task<IResult> RefreshAsync(HttpContext context)
    {
        var tokens = context.RequestServices.GetRequiredService<IdentityTokens>();
        // Spending comes before the new pair is signed: a second request with the same token finds
        // its id stored and gets null, hence a refusal.
        var accountId = await tokens.SpendRefreshAsync(await TokenOfAsync(context).ConfigureAwait(false)).ConfigureAwait(false);
        return accountId is null ? IdentityReplies.Refused(IdentityError.InvalidToken) : Session(tokens, accountId);
    }

    private static IResult Session(IdentityTokens tokens, string accountId)
    {
        var (token, refreshToken) = tokens.CreateSession(accountId);
        return IdentityReplies.Ok(new JObject { ["token"] = token, ["refreshToken"] = refreshToken });
    }

    private static async Task<string?> TokenOfAsync(HttpContext context)
    {
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        // Null also stands for a "token" that is not a text; the callers pass it on to the token
        // check.
        return body is null ? null : IdentityReplies.Text(body, "token");
    }
}
