/*
 * Checks where the desktop build gets its secrets and its cloud: secrets are kept per data folder,
 * GameInfo reads them back, and the cloud is either a server opened on loopback or an address
 * handed in. The tests work below one random temporary root, through a headless host whose data
 * path is a subfolder of it. ApplyToGame writes static addresses that outlive a test, so three of
 * them are saved when the test object is built and put back in Dispose.
 */
using System.Net;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Desktop.Tests;

public sealed class EmbeddedCloudTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zephyrdune-desktop-tests-" + Guid.NewGuid().ToString("N"));
    private readonly (string Sdk, string Identity, string GameServer) _saved = (Boot.BASE_API_URL, Request.BaseURL, Request.GameServerURL);
    private HeadlessHost _host;

    public EmbeddedCloudTests() => _host = NewHost("a");

    [Fact]
    public void The_secrets_are_made_once_at_random_and_are_what_the_build_configuration_reads()
    {
        var secrets = CloudSecrets.LoadOrCreate();
        Assert.Equal(64, secrets.AppToken.Length);
        Assert.Equal(24, secrets.GroupId.Length);
        Assert.Equal(64, secrets.AppSecret.Length);
        var info = GameInfo.FromLocalSettings();
        Assert.Equal((secrets.AppToken, secrets.GroupId, secrets.AppSecret), (info.vantoroToken, info.vantoroGroupGameId, info.appSecret));
        // ToString has to leave the app secret out, so that printing the object does not reveal
        // it.
        Assert.DoesNotContain(secrets.AppSecret, secrets.ToString());

        // Equal values after a reload show that the secrets were stored, not merely held in
        // memory.
        LocalSettings.Reload();
        Assert.Equal(secrets, CloudSecrets.LoadOrCreate());

        _host.Dispose();
        // Another data folder has settings of its own, so a new token must be drawn for it.
        _host = NewHost("b");
        Assert.NotEqual(secrets.AppToken, CloudSecrets.LoadOrCreate().AppToken);
    }

    [Fact]
    public void The_embedded_cloud_listens_on_loopback_and_takes_the_games_secrets()
    {
        using var cloud = EmbeddedCloud.Open(null);
        cloud.ApplyToGame();
        Assert.NotNull(cloud.Server);
        Assert.True(cloud.BaseAddress.IsLoopback);
        Assert.Equal(cloud.BaseAddress + "sdk/", Boot.BASE_API_URL);
        Assert.True(Directory.Exists(Path.Combine(_root, "a", EmbeddedCloud.DataFolder)));

        var info = GameInfo.FromLocalSettings();
        using var http = new HttpClient { BaseAddress = cloud.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, Send(http, "POST", "sdk/rc/fetch", """{"bundleId":"com.zephyrdune.game","buildNumber":1}""", token: info.vantoroToken));
        // The body is the same as in the accepted request, so the refusal can come from nothing
        // but the token.
        Assert.Equal(HttpStatusCode.Unauthorized, Send(http, "POST", "sdk/rc/fetch", """{"bundleId":"com.zephyrdune.game","buildNumber":1}""", token: "other"));
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(info.vantoroGroupGameId + ":" + info.appSecret));
        Assert.Equal(HttpStatusCode.OK, Send(http, "PUT", "sdk/tracking/v3/event", """{"subMessages":[]}""", basic: basic));
    }

    [Fact]
    public void A_given_cloud_address_starts_nothing_and_becomes_the_games_base()
    {
        // The address has no trailing slash; one must be added before the suffix, giving
        // "/cloud/sdk/" and not "/sdk/".
        using var cloud = EmbeddedCloud.Open(new Uri("http://127.0.0.1:5999/cloud"));
        cloud.ApplyToGame();
        Assert.Null(cloud.Server);
        Assert.Equal("http://127.0.0.1:5999/cloud/sdk/", Boot.BASE_API_URL);
        Assert.Equal("http://127.0.0.1:5999/cloud/iam/", Request.BaseURL);
        Assert.Equal("http://127.0.0.1:5999/cloud/", GameApplication.DATABASE_URL);
        Assert.Equal("http://127.0.0.1:5999/cloud/functions/", GameApplication.CLOUD_FUNCTION_HOST);
        Assert.False(Directory.Exists(Path.Combine(_root, "a", EmbeddedCloud.DataFolder)));
        Assert.True(GameInfo.FromLocalSettings().appSecret.Length > 0);
    }

    private HeadlessHost NewHost(string folder)
    {
        var host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(_root, folder) });
        // The reload must follow the new host, which sets the data path; the other way round the
        // settings would come from the earlier folder.
        LocalSettings.Reload();
        return host;
    }

    private static HttpStatusCode Send(HttpClient http, string method, string path, string body, string? token = null, string? basic = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            request.Headers.Add("Vantoro-Token", token);
        if (basic is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", basic);
        // Task.Run leaves the caller's synchronization context behind, so this blocking wait
        // cannot hold up a continuation that needs the same thread.
        return Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult().StatusCode;
    }

    public void Dispose()
    {
        _host.Dispose();
        (Boot.BASE_API_URL, Request.BaseURL, Request.GameServerURL) = _saved;
        LocalSettings.Reload();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
