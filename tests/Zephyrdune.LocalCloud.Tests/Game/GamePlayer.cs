using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>A LocalCloud with its game rules on the built-in game database, and one signed-in player calling its functions.</summary>
/// <remarks>While <see cref="WatchesVideos"/> is set, each call that names no "videoConfirmationId" first watches a rewarded video
/// on the server's ad network and brings its confirmation, as the game does before a video-paid call.</remarks>
public sealed class GamePlayer : IAsyncDisposable
{
    /// <summary>A day into the "Frostlight" seasons of the built-in data: tournament slot 0 is open, slot 1 opens on day 7.</summary>
    public const long SeasonDay1 = 1796083200 + 86400;

    private GamePlayer(TestCloud cloud, CloudApp client, string uid)
    {
        Cloud = cloud;
        Client = client;
        Uid = uid;
    }

    public TestCloud Cloud { get; }

    public CloudApp Client { get; }

    public string Uid { get; }

    public const string AdNetworkKey = "test-ad-network-key";

    public bool WatchesVideos { get; set; } = true;

    /// <summary>Starts the server at the given Unix time and signs a player in (by a custom token for the given uid, else anonymously),
    /// the account made the given seconds before (ten minutes: longer than any built-in song, shorter than an ID token lasts).</summary>
    public static async Task<GamePlayer> StartAsync(long now = SeasonDay1, string? uid = null, Action<LocalCloudOptions>? options = null,
        Action<IServiceCollection>? services = null, long signedUpBefore = 600)
    {
        var cloud = await TestCloud.StartAsync(options: all =>
        {
            all.AdNetworkKey = AdNetworkKey;
            all.RewardedVideoSeconds = 0;
            options?.Invoke(all);
        }, services: services);
        SetTime(cloud, now - signedUpBefore);
        var client = cloud.NewClient();
        var user = uid is null
            ? await client.Auth.SignInAnonymouslyAsync()
            : await client.Auth.SignInWithCustomTokenAsync(cloud.Server.CreateCustomToken(uid));
        SetTime(cloud, now);
        return new GamePlayer(cloud, client, user.Uid);
    }

    /// <summary>Another player signed in anonymously on the same server; disposing the first stops the server.</summary>
    public static async Task<GamePlayer> SignInAsync(TestCloud cloud)
    {
        var client = cloud.NewClient();
        var user = await client.Auth.SignInAnonymouslyAsync();
        return new GamePlayer(cloud, client, user.Uid);
    }

    /// <summary>Stops the server's clock at the given Unix time.</summary>
    public static void SetTime(TestCloud cloud, long unixSeconds) => cloud.Clock.FrozenAt = DateTimeOffset.FromUnixTimeSeconds(unixSeconds);

    public void SetTime(long unixSeconds) => SetTime(Cloud, unixSeconds);

    public async Task<JToken> CallAsync(string name, object data)
    {
        var json = JToken.FromObject(data);
        if (WatchesVideos && json is JObject request && !request.ContainsKey("videoConfirmationId"))
        {
            request["videoConfirmationId"] = await WatchVideoAsync(PlacementFor(name));
        }
        return await Client.Functions.CallAsync(name, json);
    }

    /// <summary>The placement the game shows a function's video for, as a video pays only for its own kind of grant.</summary>
    public static string PlacementFor(string function) => function switch
    {
        "reviveRun" => "revive",
        "unlockSongs" => "song_unlock",
        "unlockCharacter" or "unlockWeapon" or "unlockDance" => "item_unlock",
        "joinTournament" => "tournament",
        _ => "shop",
    };

    /// <summary>Watches one rewarded video on the ad network (its length already passed on the server's clock) and returns its confirmation id.</summary>
    public async Task<string> WatchVideoAsync(string placement = "shop")
    {
        // Fresh, as the tests move the server's clock by days.
        var token = await Client.Auth.GetIdTokenAsync(forceRefresh: true);
        var started = await AdNetworkAsync("adnet/v1/rewarded/start", new JObject { ["placement"] = placement }, token);
        var done = await AdNetworkAsync("adnet/v1/rewarded/complete", new JObject { ["videoId"] = started["videoId"] }, token);
        return (string)done["confirmationId"]!;
    }

    /// <summary>A request to the ad network with its key and the given ID token; fails unless it answers 200.</summary>
    public async Task<JObject> AdNetworkAsync(string relative, JObject body, string? idToken, string key = AdNetworkKey)
    {
        var (status, reply) = await AdNetworkRawAsync(relative, body, idToken, key);
        Assert.True(status == System.Net.HttpStatusCode.OK, relative + " answered " + status + ": " + reply);
        return (JObject)reply!;
    }

    public async Task<(System.Net.HttpStatusCode Status, JToken? Json)> AdNetworkRawAsync(string relative, JObject body, string? idToken, string? key = AdNetworkKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Cloud.Url(relative))
        {
            Content = new StringContent(body.ToString(), System.Text.Encoding.UTF8, "application/json"),
        };
        if (key is not null)
        {
            request.Headers.Add("Adnet-Key", key);
        }
        if (idToken is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", idToken);
        }
        using var response = await Cloud.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JToken.Parse(text) : null);
    }

    /// <summary>A call's "errorCode" (or "count").</summary>
    public async Task<int> CodeAsync(string name, object data, string member = "errorCode") => (int)(await CallAsync(name, data))[member]!;

    /// <summary>The player's value below "users-data/uid" ("" for the whole node).</summary>
    public JToken? Read(string relative) => Cloud.Server.Database.Get(DbPath.Parse("users-data/" + Uid + (relative.Length > 0 ? "/" + relative : "")));

    public JToken? ReadShared(string path) => Cloud.Server.Database.Get(DbPath.Parse(path));

    public int Token(string name) => (int?)Read("tokens/" + name) ?? 0;

    /// <summary>Writes the player's values below "users-data/uid" as a setup would.</summary>
    public async Task WriteAsync(params (string Relative, JToken? Value)[] writes)
    {
        await using var transaction = await Cloud.Server.Database.BeginAsync();
        foreach (var (relative, value) in writes)
        {
            transaction.Set(DbPath.Parse(relative.StartsWith('/') ? relative[1..] : "users-data/" + Uid + "/" + relative), value);
        }
        await transaction.CommitAsync();
    }

    public ValueTask DisposeAsync() => Cloud.DisposeAsync();
}
