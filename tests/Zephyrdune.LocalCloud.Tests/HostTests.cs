using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

public sealed class HostTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.2:0", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://127.0.0.1:1;http://[::1]:2", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://127.0.0.1:1;http://10.0.0.1:2", false)]
    [InlineData("https://127.0.0.1:5080", false)]
    [InlineData("http://localhost:0", false)]
    public void Only_loopback_http_addresses_are_accepted(string urls, bool accepted)
    {
        if (accepted)
        {
            Assert.All(LoopbackEndpoints.Parse(urls), endpoint => Assert.True(IPAddress.IsLoopback(endpoint.Address)));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => LoopbackEndpoints.Parse(urls));
        }
    }

    [Fact]
    public async Task The_embedded_server_refuses_other_addresses_and_keeps_test_switches_to_test_mode()
    {
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, Address = IPAddress.Any }));
        await Assert.ThrowsAsync<ArgumentException>(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, Clock = TimeProvider.System }));

        await using var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, ConfigureLogging = _ => { } });
        Assert.True(server.BaseAddress.IsLoopback);
        Assert.Throws<InvalidOperationException>(() => server.Faults);
        Assert.False(server.Functions.TryGet("ping", out _));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_live_build_record_is_seeded_from_the_settings_with_the_database_files_hash()
    {
        // The server's game rules read the announced file too, so it must be a real game database.
        var builtIn = File.ReadAllBytes(Zephyrdune.LocalCloud.Game.GameDatabase.FindBuiltInFile()!);
        var databaseFile = Path.GetTempFileName();
        File.WriteAllBytes(databaseFile, builtIn);
        var md5 = Convert.ToHexStringLower(MD5.HashData(builtIn));
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["LocalCloud:MinVersion"] = "2.3.0",
            ["LocalCloud:DataVersion"] = "12",
            ["LocalCloud:DatabaseFile"] = databaseFile,
            ["LocalCloud:Maintenance"] = "true",
        }).Build();
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, Configuration = configuration, ConfigureLogging = _ => { } }))
        {
            Assert.Equal($$"""{"data-info-7":"12|{{md5}}","maintenance":true,"min-version":"2.3.0"}""",
                server.Database.Get(DbPath.Parse("live-build"))!.ToString(Newtonsoft.Json.Formatting.None));
        }

        // Settings change between runs: the record follows them.
        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = dir,
            ConfigureOptions = o => o.DataInfo = "3|abc",
            ConfigureLogging = _ => { },
        }))
        {
            Assert.Equal("""{"data-info-7":"3|abc","maintenance":false,"min-version":"1.0.0"}""",
                server.Database.Get(DbPath.Parse("live-build"))!.ToString(Newtonsoft.Json.Formatting.None));
        }
        // With neither set, the built-in game database is announced.
        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, ConfigureLogging = _ => { } }))
        {
            Assert.Equal("1|" + md5, (string?)server.Database.Get(DbPath.Parse("live-build/data-info-7")));
        }

        File.Delete(databaseFile);
        await Assert.ThrowsAsync<FileNotFoundException>(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = dir,
            ConfigureOptions = o => o.DatabaseFile = databaseFile,
            ConfigureLogging = _ => { },
        }));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_signing_key_is_made_once_readable_by_its_owner_alone_and_an_unreadable_one_stops_the_start()
    {
        await using var cloud = await TestCloud.StartAsync();
        var keyFile = Path.Combine(cloud.DataDir, "signing-key.pem");
        var user = await cloud.SignUpAsync();
        var key = File.ReadAllText(keyFile);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        await cloud.RestartAsync();
        Assert.Equal(key, File.ReadAllText(keyFile));
        Assert.Equal(HttpStatusCode.OK, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{user.Uid}.json", token: user.IdToken)).Status);

        await cloud.Server.StopAsync();
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----\n");
        await Assert.ThrowsAsync<InvalidDataException>(() => cloud.RestartAsync());
        Assert.Contains("broken", File.ReadAllText(keyFile));
        File.WriteAllText(keyFile, key);
        await cloud.RestartAsync();
    }
}
