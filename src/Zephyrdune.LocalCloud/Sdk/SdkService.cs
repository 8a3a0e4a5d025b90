using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Assets;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Sdk;

/// <summary>
/// The maker's SDK web services under "/sdk": device registration, the remote-configuration pointer with its
/// files and download proxy, analytics events and ad impressions. Requests prove the app with the "Vantoro-Token"
/// header, the analytics upload with Basic credentials (group id, app secret); until those settings are given,
/// every request is refused.
/// </summary>
public sealed partial class SdkService : ILocalCloudService
{
    public const string TokenHeader = "Vantoro-Token";

    /// <summary>Where the configuration files live in the data folder: one per bundle id and build number.</summary>
    public const string ConfigFolder = "sdk-config";

    private const string ConfigPath = "/sdk/rc/config/";
    private const int MaxBundleIdLength = 255;

    public static readonly DbPath Devices = DbPath.Parse(".sdk-devices");
    public static readonly DbPath Events = DbPath.Parse(".sdk-events");
    public static readonly DbPath Impressions = DbPath.Parse(".sdk-impressions");

    public void AddServices(IServiceCollection services, LocalCloudHost host) => services.AddSingleton<ConfigFiles>();

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        WarnWhenUnset(app.ServiceProvider);
        var group = app.MapGroup("/sdk");
        // Typed as handlers returning a result: a bare method group taking HttpContext would bind as a RequestDelegate and drop the result.
        group.MapPost("/player/auth/v2", (Func<HttpContext, Task<IResult>>)RegisterAsync);
        group.MapPost("/rc/fetch", (Func<HttpContext, Task<IResult>>)FetchConfigAsync);
        group.MapGet("/rc/config/{bundleId}/{buildNumber}.json", (HttpContext context, string bundleId, string buildNumber) => GetConfig(context, bundleId, buildNumber));
        group.MapGet("/game/proxy", (Func<HttpContext, IResult>)Proxy);
        group.MapPut("/tracking/v3/event", (Func<HttpContext, Task<IResult>>)TrackEventsAsync);
        group.MapPost("/tracking/impression", (Func<HttpContext, Task<IResult>>)TrackImpressionAsync);
        group.MapPost("/player/push/registration", (Func<HttpContext, Task<IResult>>)RegisterPushAsync);
        MapPromo(group);
    }

    /// <summary>Stores or refreshes the device record of a uid and answers with that uid.</summary>
    private static async Task<IResult> RegisterAsync(HttpContext context)
    {
        var (body, vtUid, refusal) = await ReadDeviceRequestAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        var now = Now(context);
        var record = Texts(body, "advertisingId", "developerDeviceId", "bundleId", "platform", "country", "device", "osVersion", "facebookId");
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
        {
            var path = Devices.Child(vtUid!);
            record["firstSeen"] = transaction.Get(path)?["firstSeen"] ?? now;
            record["lastSeen"] = now;
            transaction.Set(path, record);
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        return JsonReply.Ok(new JObject { ["vtUid"] = vtUid });
    }

    /// <summary>Names the configuration file of the app's bundle id and build number (made from the seed when there is none yet).</summary>
    private static async Task<IResult> FetchConfigAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        var bundleId = Text(body, "bundleId");
        if (!IsBundleId(bundleId))
        {
            return BadRequest("bundleId must be a package name.");
        }
        if (body["buildNumber"] is not JValue { Type: JTokenType.Integer } number || (long)number < 0 || (long)number > int.MaxValue)
        {
            return BadRequest("buildNumber must be a whole number.");
        }
        var buildNumber = (int)(long)number;
        var version = await context.RequestServices.GetRequiredService<ConfigFiles>().EnsureAsync(bundleId!, buildNumber).ConfigureAwait(false);
        // The version in the address changes with the file, so a client whose cache names the old address downloads again.
        var url = OwnBase(context) + ConfigPath.TrimStart('/') + bundleId + "/" + buildNumber.ToString(CultureInfo.InvariantCulture) + ".json?v=" + version;
        return JsonReply.Ok(new JObject { ["message"] = url });
    }

    /// <summary>The text of one configuration file; needs no credential, as the client downloads it without one.</summary>
    private static IResult GetConfig(HttpContext context, string bundleId, string buildNumber)
    {
        if (!IsConfigured(context))
        {
            return Unauthorized(basic: false);
        }
        if (!IsBundleId(bundleId) || !int.TryParse(buildNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var build))
        {
            return NotFound();
        }
        var bytes = context.RequestServices.GetRequiredService<ConfigFiles>().Read(bundleId, build);
        return bytes is null ? NotFound() : Results.Bytes(bytes, "application/json");
    }

    /// <summary>The download proxy; it serves this server's own assets and configuration files and nothing else.</summary>
    private static IResult Proxy(HttpContext context)
    {
        if (!IsConfigured(context))
        {
            return Unauthorized(basic: false);
        }
        var links = context.Request.Query["link"];
        if (links.Count != 1 || !Uri.TryCreate(links[0], UriKind.Absolute, out var link))
        {
            return BadRequest("link must be one absolute address.");
        }
        var own = link.Scheme == Uri.UriSchemeHttp && link.IsLoopback && link.Port == context.Connection.LocalPort;
        if (own && AssetService.IsAssetPath(link.AbsolutePath))
        {
            return AssetService.ServePath(context, link.AbsolutePath);
        }
        var segments = link.AbsolutePath.StartsWith(ConfigPath, StringComparison.Ordinal)
            ? link.AbsolutePath[ConfigPath.Length..].Split('/')
            : [];
        if (!own || segments.Length != 2 || !segments[1].EndsWith(".json", StringComparison.Ordinal))
        {
            return Results.Problem(statusCode: StatusCodes.Status403Forbidden, title: "The proxy serves this server's own files only.");
        }
        return GetConfig(context, Uri.UnescapeDataString(segments[0]), segments[1][..^".json".Length]);
    }

    /// <summary>Stores each event of a batch once: an event whose id was stored before is dropped.</summary>
    private static async Task<IResult> TrackEventsAsync(HttpContext context)
    {
        if (!HasBasicCredential(context))
        {
            return Unauthorized(basic: true);
        }
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (body?["subMessages"] is not JArray events || events.Any(e => e is not JObject))
        {
            return BadRequest("The body must be an object with a \"subMessages\" array of events.");
        }
        var envelope = (JObject)body.DeepClone();
        envelope.Remove("subMessages");
        var device = envelope.ToString(Formatting.None);
        var now = Now(context);
        var stored = 0;
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
        {
            foreach (var e in events.Cast<JObject>())
            {
                var path = Events.Child(KeyOf(Text(e, "eId")));
                if (transaction.Get(path) is not null)
                {
                    continue;
                }
                // Kept as text: payload keys need not be valid database keys.
                transaction.Set(path, new JObject
                {
                    ["eId"] = Text(e, "eId") ?? "",
                    ["eventName"] = Text(e, "eventName") ?? "",
                    ["vtUid"] = Text(body, "vtUid") ?? "",
                    ["receivedAt"] = now,
                    ["event"] = e.ToString(Formatting.None),
                    ["device"] = device,
                });
                stored++;
            }
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        return JsonReply.Ok(new JObject { ["received"] = events.Count, ["stored"] = stored });
    }

    /// <summary>Stores one paid-impression record once by its id.</summary>
    private static async Task<IResult> TrackImpressionAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
        {
            var path = Impressions.Child(KeyOf(Text(body, "eId")));
            if (transaction.Get(path) is null)
            {
                transaction.Set(path, new JObject { ["receivedAt"] = Now(context), ["impression"] = body.ToString(Formatting.None) });
                await transaction.CommitAsync().ConfigureAwait(false);
            }
        }
        return JsonReply.Ok(new JObject());
    }

    /// <summary>The request's JSON object and the device uid it names, once its app token is checked; else the refusal to answer with.</summary>
    private static async Task<(JObject? Body, string? VtUid, IResult? Refusal)> ReadDeviceRequestAsync(HttpContext context)
    {
        var (body, refusal) = await ReadWithTokenAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return (null, null, refusal);
        }
        var vtUid = Text(body, "vtUid");
        return IsUsableKey(vtUid) ? (body, vtUid, null) : (null, null, BadRequest("vtUid must name the device."));
    }

    /// <summary>A record of the body's text members of these names, "" for each one missing.</summary>
    private static JObject Texts(JObject body, params string[] fields)
    {
        var record = new JObject();
        foreach (var field in fields)
        {
            record[field] = Text(body, field) ?? "";
        }
        return record;
    }

    /// <summary>The request's JSON object once its app token is checked; else the refusal to answer with.</summary>
    private static async Task<(JObject? Body, IResult? Refusal)> ReadWithTokenAsync(HttpContext context)
    {
        if (!HasAppToken(context))
        {
            return (null, Unauthorized(basic: false));
        }
        var body = await RequestJson.ReadObjectAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        return body is null ? (null, BadRequest("The body must be a JSON object.")) : (body, null);
    }

    private static LocalCloudOptions Options(HttpContext context) =>
        context.RequestServices.GetRequiredService<IOptions<LocalCloudOptions>>().Value;

    private static bool IsConfigured(HttpContext context)
    {
        var options = Options(context);
        return options.AppToken.Length > 0 && options.GroupId.Length > 0 && options.AppSecret.Length > 0;
    }

    private static bool HasAppToken(HttpContext context)
    {
        if (!IsConfigured(context) || !context.Request.Headers.TryGetValue(TokenHeader, out var given) || given.Count != 1)
        {
            return false;
        }
        return SecretEquals(given[0], Options(context).AppToken);
    }

    private static bool HasBasicCredential(HttpContext context)
    {
        if (!IsConfigured(context)
            || !AuthenticationHeaderValue.TryParse(context.Request.Headers.Authorization.ToString(), out var header)
            || !string.Equals(header.Scheme, "Basic", StringComparison.OrdinalIgnoreCase) || header.Parameter is null)
        {
            return false;
        }
        string pair;
        try
        {
            pair = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(header.Parameter));
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException)
        {
            return false;
        }
        var colon = pair.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return false;
        }
        var options = Options(context);
        // Both halves are compared, so the time taken tells nothing of which one is wrong.
        return SecretEquals(pair[..colon], options.GroupId) & SecretEquals(pair[(colon + 1)..], options.AppSecret);
    }

    /// <summary>Compares digests in constant time, so neither the content nor the length of a secret shows in the timing.</summary>
    internal static bool SecretEquals(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static IResult Unauthorized(bool basic)
    {
        var result = Results.Problem(statusCode: StatusCodes.Status401Unauthorized, title: "The app's credentials are missing or wrong.");
        return basic ? new WithHeader(result, "WWW-Authenticate", "Basic realm=\"sdk\", charset=\"UTF-8\"") : result;
    }

    private static IResult BadRequest(string detail) =>
        Results.Problem(statusCode: StatusCodes.Status400BadRequest, title: "Bad request.", detail: detail);

    private static IResult NotFound() => Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such configuration.");

    private static long Now(HttpContext context) =>
        context.RequestServices.GetRequiredService<LocalCloudHost>().Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string? Text(JObject body, string key) => body[key] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    private static bool IsUsableKey(string? key) => key is { Length: > 0 and <= 128 } && DbPath.IsValidKey(key, allowInternal: false, out _);

    private static bool IsBundleId(string? bundleId) => bundleId is { Length: > 0 and <= MaxBundleIdLength } && BundleIdPattern().IsMatch(bundleId);

    /// <summary>The record key of an event id: its digest, so any id text makes a valid key and repeats meet; a fresh key when there is none.</summary>
    private static string KeyOf(string? eId) => string.IsNullOrEmpty(eId)
        ? Guid.NewGuid().ToString("N")
        : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(eId)).AsSpan(0, 16));

    /// <summary>The address the client reached, taken from the connection rather than the Host header.</summary>
    private static string OwnBase(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        return "http://" + host + ":" + context.Connection.LocalPort.ToString(CultureInfo.InvariantCulture) + "/";
    }

    private static void WarnWhenUnset(IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<LocalCloudOptions>>().Value;
        var missing = new[] { ("AppToken", options.AppToken), ("GroupId", options.GroupId), ("AppSecret", options.AppSecret) }
            .Where(setting => setting.Item2.Length == 0)
            .Select(setting => LocalCloudOptions.SectionName + ":" + setting.Item1)
            .ToList();
        if (missing.Count > 0)
        {
            services.GetRequiredService<ILogger<SdkService>>().LogWarning(
                "The SDK services under /sdk refuse every request until these settings are given: {Settings}.", string.Join(", ", missing));
        }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z0-9_]+)*$", RegexOptions.CultureInvariant)]
    private static partial Regex BundleIdPattern();

    /// <summary>The configuration files in the data folder, each made from the built-in seed the first time it is asked for.</summary>
    private sealed class ConfigFiles(IOptions<LocalCloudOptions> options, ILogger<SdkService> logger)
    {
        private const string SeedResource = "Zephyrdune.LocalCloud.Sdk.default-config.json";
        private readonly SemaphoreSlim _gate = new(1, 1);
        private readonly string _root = Path.Combine(options.Value.DataDir, ConfigFolder);

        /// <summary>Makes the file when it is missing; returns a version text of its content.</summary>
        public async Task<string> EnsureAsync(string bundleId, int buildNumber)
        {
            var path = PathOf(bundleId, buildNumber);
            await _gate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (!File.Exists(path))
                {
                    // Owner-only like every file of the data folder, whatever the folder's own mode.
                    OwnerOnlyFile.WriteAllText(path, Encoding.UTF8.GetString(Seed()), overwrite: false);
                    logger.LogInformation("Made the configuration of {BundleId} build {BuildNumber} from the seed.", bundleId, buildNumber);
                }
                return Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(path).ConfigureAwait(false)).AsSpan(0, 8));
            }
            finally
            {
                _gate.Release();
            }
        }

        public byte[]? Read(string bundleId, int buildNumber)
        {
            var path = PathOf(bundleId, buildNumber);
            try
            {
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            catch (IOException)
            {
                return null;
            }
        }

        // Both parts are checked before they get here: a package name and a whole number cannot leave the folder.
        private string PathOf(string bundleId, int buildNumber) =>
            Path.Combine(_root, bundleId, buildNumber.ToString(CultureInfo.InvariantCulture) + ".json");

        /// <summary>The client's built-in configuration with the served game's scene switches on: rainbow blocks and fog.</summary>
        private static byte[] Seed()
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(SeedResource)
                ?? throw new InvalidOperationException("The built-in configuration seed is missing from the build.");
            using var text = new StreamReader(stream, Encoding.UTF8);
            var config = JObject.Parse(text.ReadToEnd());
            config["EnablePWU"] = true;
            config["EnableFog"] = true;
            return Encoding.UTF8.GetBytes(config.ToString(Formatting.Indented));
        }
    }

    /// <summary>A result with one more response header.</summary>
    private sealed class WithHeader(IResult inner, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers[name] = value;
            return inner.ExecuteAsync(httpContext);
        }
    }
}
