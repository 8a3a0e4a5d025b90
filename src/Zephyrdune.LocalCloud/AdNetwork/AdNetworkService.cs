using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.AdNetwork;

/// <summary>
/// The ad network's server half under "/adnet/v1": it serves rewarded videos, times each on the server's clock, and once
/// one has run its length confirms the reward to the game functions server to server, with a one-time id that the client
/// then passes with its video-paid call. Requests prove the app with the "Adnet-Key" header and the player with their
/// ID token; until the key is set every request is refused.
/// </summary>
public sealed class AdNetworkService : ILocalCloudService
{
    public const string KeyHeader = "Adnet-Key";

    public const string RewardLabel = "reward";

    private const int MaxPlacementLength = 64;

    private static readonly DbPath Videos = DbPath.Parse(".adnet-videos");

    private static readonly SemaphoreSlim CompleteLock = new(1, 1);

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        if (app.ServiceProvider.GetRequiredService<IOptions<LocalCloudOptions>>().Value.AdNetworkKey.Length == 0)
        {
            app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger<AdNetworkService>()
                .LogWarning("No ad network key is set (LocalCloud:AdNetworkKey); the ad network refuses every request.");
        }
        var group = app.MapGroup("/adnet/v1");
        group.MapPost("/rewarded/start", (Func<HttpContext, Task<IResult>>)StartAsync);
        group.MapPost("/rewarded/complete", (Func<HttpContext, Task<IResult>>)CompleteAsync);
    }

    /// <summary>Serves one rewarded video to the player and starts its clock.</summary>
    private static async Task<IResult> StartAsync(HttpContext context)
    {
        var (uid, body, refusal) = await AuthenticateAsync(context).ConfigureAwait(false);
        if (uid is null)
        {
            return refusal!;
        }
        var placement = body!["placement"] is JValue { Type: JTokenType.String } given ? (string?)given ?? "" : "";
        if (placement.Length > MaxPlacementLength)
        {
            return BadRequest("placement is too long.");
        }
        var seconds = Math.Max(0, Options(context).RewardedVideoSeconds);
        var videoId = NewId();
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
        {
            transaction.Set(Videos.Child(videoId), new JObject
            {
                ["uid"] = uid,
                ["placement"] = placement,
                ["startedAt"] = Now(context),
                ["seconds"] = seconds,
            });
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        return JsonReply.Ok(new JObject { ["videoId"] = videoId, ["seconds"] = seconds });
    }

    /// <summary>Confirms the reward of a video that has run its length; asked again, it answers with the same confirmation.</summary>
    private static async Task<IResult> CompleteAsync(HttpContext context)
    {
        var (uid, body, refusal) = await AuthenticateAsync(context).ConfigureAwait(false);
        if (uid is null)
        {
            return refusal!;
        }
        var videoId = body!["videoId"] is JValue { Type: JTokenType.String } given ? (string?)given : null;
        if (videoId is null || !Game.VideoConfirmations.IsWellFormed(videoId))
        {
            return BadRequest("videoId must name a served video.");
        }
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        var path = Videos.Child(videoId);
        // One completion at a time, so a video is confirmed once however often the client asks.
        await CompleteLock.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            if (tree.Get(path) is not JObject video || (string?)video["uid"] != uid)
            {
                return Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such video for this player.");
            }
            if (video["confirmationId"] is JValue { Type: JTokenType.String } done)
            {
                return Reward((string)done!);
            }
            var endsAt = (long)video["startedAt"]! + (long)video["seconds"]! * 1000;
            if (Now(context) < endsAt)
            {
                return Results.Problem(statusCode: StatusCodes.Status409Conflict, title: "The video has not run its length yet.");
            }
            var confirmationId = NewId();
            // Told to the game before the client learns the id, so a granted call always finds it.
            await context.RequestServices.GetRequiredService<IRewardConfirmationReceiver>()
                .ConfirmAsync(uid, (string?)video["placement"] ?? "", confirmationId, context.RequestAborted).ConfigureAwait(false);
            await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
            {
                transaction.Set(path.Child("confirmationId"), confirmationId);
                await transaction.CommitAsync().ConfigureAwait(false);
            }
            return Reward(confirmationId);
        }
        finally
        {
            CompleteLock.Release();
        }
    }

    private static IResult Reward(string confirmationId) =>
        JsonReply.Ok(new JObject { ["confirmationId"] = confirmationId, ["label"] = RewardLabel, ["amount"] = 1 });

    /// <summary>The verified player and the request's body once the network key and the ID token are checked; else the refusal.</summary>
    private static async Task<(string? Uid, JObject? Body, IResult? Refusal)> AuthenticateAsync(HttpContext context)
    {
        var key = Options(context).AdNetworkKey;
        if (key.Length == 0 || !context.Request.Headers.TryGetValue(KeyHeader, out var given) || given.Count != 1 || !Sdk.SdkService.SecretEquals(given[0], key))
        {
            return (null, null, Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "The ad network key is missing or wrong."));
        }
        var caller = await context.RequestServices.GetRequiredService<AccountDirectory>().AuthenticateAsync(BearerToken.From(context.Request)).ConfigureAwait(false);
        if (caller is null)
        {
            return (null, null, Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "A valid ID token is required."));
        }
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        return body is null ? (null, null, BadRequest("The body must be a JSON object.")) : (caller.Value.Uid, body, null);
    }

    private static LocalCloudOptions Options(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<LocalCloudOptions>>().Value;

    private static long Now(HttpContext context) =>
        context.RequestServices.GetRequiredService<LocalCloudHost>().Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static IResult BadRequest(string detail) =>
        Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "Bad request.", detail: detail);
}
