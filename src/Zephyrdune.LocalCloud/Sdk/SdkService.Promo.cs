/*
 * Serves promotion campaigns from JSON feeds and media files in a folder beside the server, under
 * the "/sdk" group that Map passes to MapPromo. The two feed handlers check the app token, load a
 * feed through ReadFeed and rewrite its entries with absolute links built on OwnBase. Those links
 * lead back to PromoMedia and PromoTrack, which work from the path alone, so the link texts and
 * the routes must change together. A separate handler answers with the configured store build.
 * Nothing is cached or stored between requests.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Sdk;

public sealed partial class SdkService
{
    /// <summary>Where the promotion campaigns are served from: the content/promo folder copied beside the server.</summary>
    public static string PromoFolder => Path.Combine(AppContext.BaseDirectory, "promo");

    /// <summary>
    /// 262,144 bytes. A feed of exactly this size is still read; a larger one is treated by
    /// ReadFeed as if it were missing.
    /// </summary>
    private const int MaxPromoFeedBytes = 256 * 1024;

    private static void MapPromo(RouteGroupBuilder group)
    {
        group.MapPost("/player/promo/fetch/v2", (Func<HttpContext, Task<IResult>>)ImageFeedAsync);
        group.MapPost("/player/promo/flash/v0", (Func<HttpContext, Task<IResult>>)VideoFeedAsync);
        group.MapGet("/promo/media/{kind}/{file}", (HttpContext context, string kind, string file) => PromoMedia(context, kind, file));
        group.MapGet("/promo/track/{kind}/{campaign}", (HttpContext context, string kind, string campaign) => PromoTrack(context, kind, campaign));
        group.MapPost("/rc/build", (Func<HttpContext, Task<IResult>>)StoreBuildAsync);
    }

    /// <summary>The image campaigns as a bare array, each with absolute links to its sheet and its tracking on this server.</summary>
    private static async Task<IResult> ImageFeedAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            // ReadWithTokenAsync fills exactly one of the two values, so a null body means the
            // refusal is set.
            return refusal!;
        }
        // A missing, oversized or non-array feed still gets a 200 with an empty array, so the
        // client can parse the same shape in each case.
        if (ReadFeed("image") is not { } feed)
        {
            return Results.Text("[]", "application/json");
        }
        var own = OwnBase(context);
        var answer = new JArray();
        foreach (var campaign in feed.OfType<JObject>())
        {
            // The cast also turns a number into text: 42 in the feed becomes "42" here and in both
            // tracking links.
            var id = (string?)campaign["campaignId"] ?? "";
            var image = (string?)campaign["image"] ?? "";
            var record = new JObject
            {
                ["imageLink"] = image.Length > 0 ? own + "sdk/promo/media/image/" + Uri.EscapeDataString(image) : "",
                ["clickedLink"] = own + "sdk/promo/track/click/" + Uri.EscapeDataString(id),
                ["name"] = campaign["name"] ?? "",
                ["impressionLink"] = own + "sdk/promo/track/impression/" + Uri.EscapeDataString(id),
                ["campaignId"] = id,
                ["bundleId"] = campaign["bundleId"] ?? "",
                ["appId"] = campaign["appId"] ?? "",
                ["resolution"] = campaign["resolution"] ?? "",
            };
            answer.Add(record);
        }
        return Results.Text(answer.ToString(Newtonsoft.Json.Formatting.None), "application/json");
    }

    /// <summary>The video campaigns under "data", each creative with an absolute link to its file on this server.</summary>
    private static async Task<IResult> VideoFeedAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        var own = OwnBase(context);
        var answer = new JArray();
        // Without a usable feed the loop is skipped and the answer is {"data":[]}. Entries that
        // are not objects are passed over.
        foreach (var campaign in (ReadFeed("video") ?? []).OfType<JObject>())
        {
            var id = (string?)campaign["id"] ?? "";
            var creatives = new JArray();
            foreach (var creative in (campaign["creatives"] as JArray ?? []).OfType<JObject>())
            {
                var video = (string?)creative["video"] ?? "";
                // The poster's name is derived, not read from the feed: "intro.mp4" needs
                // "intro-poster.png" beside it in the video folder. The suffix must match the one
                // PromoMedia accepts.
                var poster = video.Length > 0 ? Path.GetFileNameWithoutExtension(video) + "-poster.png" : "";
                creatives.Add(new JObject
                {
                    ["id"] = creative["id"] ?? "",
                    ["link"] = video.Length > 0 ? own + "sdk/promo/media/video/" + Uri.EscapeDataString(video) : "",
                    ["name"] = creative["name"] ?? "",
                    ["type"] = creative["type"] ?? "",
                    ["resolution"] = creative["resolution"] ?? "",
                    // The first frame, for players that cannot decode the video.
                    ["poster"] = poster.Length > 0 ? own + "sdk/promo/media/video/" + Uri.EscapeDataString(poster) : "",
                });
            }
            answer.Add(new JObject
            {
                ["id"] = id,
                ["name"] = campaign["name"] ?? "",
                ["creatives"] = creatives,
                ["clickTrackingUrl"] = own + "sdk/promo/track/click/" + Uri.EscapeDataString(id),
                ["impressionTrackingUrl"] = own + "sdk/promo/track/impression/" + Uri.EscapeDataString(id),
                ["platform"] = campaign["platform"] ?? "",
                ["bundleId"] = campaign["bundleId"] ?? "",
                ["targetType"] = campaign["targetType"] ?? "",
            });
        }
        return Results.Text(new JObject { ["data"] = answer }.ToString(Newtonsoft.Json.Formatting.None), "application/json");
    }

    /// <summary>A sheet or a video of the promotion folder; names are checked so no request reaches outside it.</summary>
    private static IResult PromoMedia(HttpContext context, string kind, string file)
    {
        // Fixes the content type and also limits kind to the two folder names. Matching is
        // case-sensitive, so "a.PNG" gets no type, and a .png under "video" needs the "-poster"
        // ending.
        var type = kind switch
        {
            "image" when file.EndsWith(".png", StringComparison.Ordinal) => "image/png",
            "video" when file.EndsWith(".mp4", StringComparison.Ordinal) => "video/mp4",
            "video" when file.EndsWith("-poster.png", StringComparison.Ordinal) => "image/png",
            _ => null,
        };
        // Must run before the path is built: a non-null type proves the folder, and the pattern
        // rules out separators and a leading dot in the file name.
        if (type is null || !PromoFileName().IsMatch(file))
        {
            return Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such promotion file.");
        }
        var path = Path.Combine(PromoFolder, kind, file);
        return File.Exists(path)
            ? Results.File(path, type)
            : Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such promotion file.");
    }

    /// <summary>An impression or click of a campaign; counted in the log only (no personal data is kept).</summary>
    private static IResult PromoTrack(HttpContext context, string kind, string campaign)
    {
        // Campaign ids in the feeds must fit the same pattern as file names. An id such as "summer
        // 1" gets links in the feed, but they answer 404 here because of the space.
        if (kind is not ("click" or "impression") || !PromoFileName().IsMatch(campaign))
        {
            return Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such tracking link.");
        }
        context.RequestServices.GetRequiredService<ILogger<SdkService>>().LogInformation("Promotion {Kind} of {Campaign}", kind, campaign);
        return Results.Ok();
    }

    /// <summary>The newest build published in the store (setting <c>LocalCloud:StoreBuild</c>), as "message".</summary>
    private static async Task<IResult> StoreBuildAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        // Both members are required but do not select anything: the reply is the same setting for
        // each valid bundle id and platform.
        if (!IsBundleId(Text(body, "bundleId")) || Text(body, "platform") is not { Length: > 0 })
        {
            return BadRequest("bundleId and platform must be given.");
        }
        return JsonReply.Ok(new JObject { ["message"] = Options(context).StoreBuild });
    }

    /// <summary>
    /// Reads the file anew on each call, so an edited feed shows on the next request. Null stands
    /// for missing, too large or not an array; text that is not JSON makes Parse throw, and the
    /// callers do not catch it.
    /// </summary>
    private static JArray? ReadFeed(string kind)
    {
        var path = Path.Combine(PromoFolder, kind, "feed.json");
        if (!File.Exists(path) || new FileInfo(path).Length > MaxPromoFeedBytes)
        {
            return null;
        }
        return JToken.Parse(File.ReadAllText(path)) as JArray;
    }

    /// <summary>
    /// One to 128 characters, the first a letter or digit, so ".." and ".hidden" fail while
    /// "a.b-1.png" passes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex PromoFileName();
}
