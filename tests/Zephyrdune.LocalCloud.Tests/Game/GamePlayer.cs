using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>A LocalCloud with its game rules on the built-in game database, and one signed-in player calling its functions.</summary>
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

    /// <summary>Starts the server at the given Unix time and signs a player in (by a custom token for the given uid, else anonymously),
    /// the account made the given seconds before (ten minutes: longer than any built-in song, shorter than an ID token lasts).</summary>
    public static async Task<GamePlayer> StartAsync(long now = SeasonDay1, string? uid = null, Action<LocalCloudOptions>? options = null,
        Action<IServiceCollection>? services = null, long signedUpBefore = 600)
    {
        var cloud = await TestCloud.StartAsync(options: options, services: services);
        SetTime(cloud, now - signedUpBefore);
        var client = cloud.NewClient();
        var user = uid is null
            ? await client.Auth.SignInAnonymouslyAsync()
            : await client.Auth.SignInWithCustomTokenAsync(cloud.Server.CreateCustomToken(uid));
        SetTime(cloud, now);
        return new GamePlayer(cloud, client, user.Uid);
    }

    /// <summary>Stops the server's clock at the given Unix time.</summary>
    public static void SetTime(TestCloud cloud, long unixSeconds) => cloud.Clock.FrozenAt = DateTimeOffset.FromUnixTimeSeconds(unixSeconds);

    public void SetTime(long unixSeconds) => SetTime(Cloud, unixSeconds);

    public Task<JToken> CallAsync(string name, object data) => Client.Functions.CallAsync(name, JToken.FromObject(data));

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
