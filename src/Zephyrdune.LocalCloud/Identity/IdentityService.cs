/*
 * Serves sign-in by mailed code. A client first asks for a code, which OneTimeCodes issues and
 * LocalMailbox receives, then posts it back; a match leads through IdentityAccounts to an account
 * and through IdentityTokens to a signed token, which the introspection route can later check.
 * Both sign-in steps start in ReadAddressedAsync, so they apply the same client and address rules.
 * The handlers are static and hold nothing between requests: codes and accounts live in the data
 * store, mail in the mailbox's memory.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>
/// The maker's identity service under "/iam": mails a one-time code to an address, logs the address in with it
/// (handing out a signed identity token), and introspects identity tokens. The mail goes to <see cref="LocalMailbox"/>,
/// readable under "/iam/mailbox" where that is served; in the Development environment the code is also written to the log.
/// </summary>
public sealed class IdentityService : ILocalCloudService
{
    /// <summary>
    /// One instance of each is shared by all requests. LocalMailbox depends on this, since its
    /// messages exist only in that object; OneTimeCodes and IdentityTokens keep their next sweep
    /// time in a field.
    /// </summary>
    public void AddServices(IServiceCollection services, LocalCloudHost host)
    {
        services.AddOptions<IdentityOptions>().BindConfiguration(IdentityOptions.SectionName);
        services.AddSingleton<OneTimeCodes>();
        services.AddSingleton<LocalMailbox>();
        services.AddSingleton<IdentityTokens>();
        services.AddSingleton<IdentityAccounts>();
    }

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/iam");
        // The casts make each handler a plain Delegate, whose IResult the framework runs. Without
        // them, a method taking HttpContext and returning a Task could bind as a RequestDelegate,
        // and its result would be dropped.
        group.MapPost("/api/auth/potp", (Func<HttpContext, Task<IResult>>)RequestCodeAsync);
        group.MapPost("/api/auth/game", (Func<HttpContext, Task<IResult>>)LoginAsync);
        group.MapPost("/api/oauth/introspect", (Func<HttpContext, Task<IResult>>)IntrospectAsync);
        group.MapGet("/mailbox", (Func<HttpContext, IResult>)ReadMailbox);
    }

    private static async Task<IResult> RequestCodeAsync(HttpContext context)
    {
        // A null refusal means that address and clientId are both set, which the "!" marks below
        // rely on.
        var (address, clientId, body, refusal) = await ReadAddressedAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }
        var services = context.RequestServices;
        // The store keeps only a hash, so this return value is the one chance to put the readable
        // code into the mail. Issuing also counts towards the address's sending limit.
        var (code, error) = await services.GetRequiredService<OneTimeCodes>().IssueAsync(address!).ConfigureAwait(false);
        if (code is null)
        {
            return IdentityReplies.Refused(error);
        }
        // Only for the mail's wording, rounded to whole minutes; OneTimeCodes sets the real expiry
        // from the same setting.
        var minutes = services.GetRequiredService<IOptions<IdentityOptions>>().Value.CodeLifetime.TotalMinutes;
        var clock = services.GetRequiredService<TimeProvider>();
        services.GetRequiredService<LocalMailbox>().Deliver(new MailMessage(address!, "Your Zephyrdune sign-in code",
            string.Format(CultureInfo.InvariantCulture, "Your sign-in code is {0}. It is good for {1:0} minutes and one sign-in.", code, minutes),
            code, clock.GetUtcNow()));
        if (services.GetRequiredService<IHostEnvironment>().IsDevelopment())
        {
            // Development only: the console stands in for the player's inbox.
            services.GetRequiredService<ILogger<IdentityService>>().LogInformation("[IAM] Sign-in code for {Address}: {Code}", address, code);
        }
        return IdentityReplies.Ok(new JObject { ["clientId"] = clientId, ["email"] = address }, "Code sent");
    }

    private static async Task<IResult> LoginAsync(HttpContext context)
    {
        var (address, clientId, body, refusal) = await ReadAddressedAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }
        var entry = IdentityReplies.Text(body!, "OTP");
        // A missing, blank or overlong entry is refused before RedeemAsync, so it uses up none of
        // the address's tries. Codes have at most 12 digits, and 64 leaves room for surrounding
        // spaces, which are trimmed before hashing.
        if (string.IsNullOrWhiteSpace(entry) || entry.Length > 64)
        {
            return IdentityReplies.Refused(IdentityError.WrongCode);
        }
        var services = context.RequestServices;
        // Success marks the code as used in the store before the account is read, so if a later
        // step fails, the player needs a new code.
        var error = await services.GetRequiredService<OneTimeCodes>().RedeemAsync(address!, entry).ConfigureAwait(false);
        if (error != IdentityError.None)
        {
            return IdentityReplies.Refused(error);
        }
        var account = await services.GetRequiredService<IdentityAccounts>().GetOrCreateAsync(address!, context.RequestAborted).ConfigureAwait(false);
        var token = services.GetRequiredService<IdentityTokens>().CreateIdentityToken(account, clientId!);
        return IdentityReplies.Ok(new JObject { ["clientId"] = clientId, ["idToken"] = token });
    }

    private static async Task<IResult> IntrospectAsync(HttpContext context)
    {
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        var token = body is null ? null : IdentityReplies.Text(body, "token");
        var jwt = await context.RequestServices.GetRequiredService<IdentityTokens>().VerifyIdentityAsync(token).ConfigureAwait(false);
        if (jwt is null)
        {
            return IdentityReplies.Refused(IdentityError.InvalidToken);
        }
        // An absent claim becomes an empty text, so the reply has the same keys for every valid
        // token.
        string Claim(string name) => jwt.TryGetPayloadValue<string>(name, out var value) ? value ?? "" : "";
        // "exp" is sent as text, in seconds since 1970: an expiry one minute after that start
        // gives "60". ValidTo is in UTC, hence the zero offset.
        return IdentityReplies.Ok(new JObject
        {
            ["exp"] = new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            ["accountId"] = jwt.Subject,
            ["type"] = Claim("type"),
            ["clientId"] = Claim("client_id"),
            ["loginWallet"] = Claim("login_wallet"),
        });
    }

    /// <summary>The mail sent to "?email=", newest first, while the mailbox is served (see <see cref="IdentityOptions.Mailbox"/>).</summary>
    private static IResult ReadMailbox(HttpContext context)
    {
        var services = context.RequestServices;
        // An explicit setting wins, true or false; only an unset one falls back to the host's
        // PlayerMailbox.
        if (!(services.GetRequiredService<IOptions<IdentityOptions>>().Value.Mailbox ?? services.GetRequiredService<LocalCloudHost>().PlayerMailbox))
        {
            return Results.NotFound();
        }
        // A missing parameter reads as an empty text and is refused. The address must be
        // normalised because the mailbox looks it up by exact match on the form used at delivery.
        if (EmailAddress.Normalise(context.Request.Query["email"].ToString()) is not { } address)
        {
            return IdentityReplies.Refused(IdentityError.InvalidEmail);
        }
        // Stays empty when the address has no mail, which is answered as a success.
        var messages = new JArray();
        foreach (var message in services.GetRequiredService<LocalMailbox>().For(address))
        {
            messages.Add(new JObject
            {
                ["to"] = message.To,
                ["subject"] = message.Subject,
                ["text"] = message.Text,
                ["code"] = message.Code,
                ["sentAt"] = message.SentAt.ToUnixTimeMilliseconds(),
            });
        }
        return JsonReply.Ok(new JObject { ["email"] = address, ["messages"] = messages });
    }

    /// <summary>The body's normalised address and client id, or the refusal when either is missing or not valid.</summary>
    private static async Task<(string? Address, string? ClientId, JObject? Body, IResult? Refusal)> ReadAddressedAsync(HttpContext context)
    {
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            return (null, null, null, IdentityReplies.Refused(IdentityError.BadRequest));
        }
        var clientId = IdentityReplies.Text(body, "clientId");
        // The client is checked before the address, so a request wrong in both is told
        // UnknownClient.
        if (!IsKnownClient(context, clientId))
        {
            return (null, null, body, IdentityReplies.Refused(IdentityError.UnknownClient));
        }
        var address = EmailAddress.Normalise(IdentityReplies.Text(body, "email"));
        return address is null
            ? (null, clientId, body, IdentityReplies.Refused(IdentityError.InvalidEmail))
            : (address, clientId, body, null);
    }

    private static bool IsKnownClient(HttpContext context, string? clientId)
    {
        // Accepts only the hyphenated 36-character form in lower case; the parser alone would also
        // take capitals.
        if (clientId is not { Length: 36 } || !Guid.TryParseExact(clientId, "D", out _) || clientId != clientId.ToLowerInvariant())
        {
            return false;
        }
        // The comparison is exact and the id is lower case by now, so the configured ClientId has
        // to be written in lower case to match.
        var configured = context.RequestServices.GetRequiredService<IOptions<IdentityOptions>>().Value.ClientId;
        return configured.Length == 0 || string.Equals(configured, clientId, StringComparison.Ordinal);
    }
}
