/*
 * Runs a LocalCloud server inside the test process and owns what surrounds it: a temporary folder,
 * a clock, a main-thread queue, an HTTP client and the clients it creates. StartAsync is the only
 * way in, and it returns once the first server has started. Tests then talk to the server through
 * NewClient or through raw requests with SendAsync. RestartAsync swaps the server while folder,
 * clock, queue and clients live on. DisposeAsync tears everything down and also fails the test if
 * a posted action threw.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>An in-process LocalCloud in test mode with a fresh data folder, and clients talking to it.</summary>
public sealed class TestCloud : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = [];
    /// <summary>
    /// The three callbacks are kept because every server start, including a restart, applies them
    /// again.
    /// </summary>
    private readonly Action<FunctionRegistry>? _functions;
    private readonly Action<IServiceCollection>? _services;
    private readonly Action<LocalCloudOptions>? _options;

    private TestCloud(string root, Action<FunctionRegistry>? functions, Action<IServiceCollection>? services, Action<LocalCloudOptions>? options)
    {
        Root = root;
        _functions = functions;
        _services = services;
        _options = options;
    }

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "server");

    /// <summary>
    /// Handed to each server, so an offset or frozen time survives a restart.
    /// </summary>
    public ShiftableClock Clock { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>
    /// Set before StartAsync hands out the instance. A restart replaces it, so read it anew instead
    /// of holding on to the old server.
    /// </summary>
    public LocalCloudServer Server { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    public static async Task<TestCloud> StartAsync(
        Action<FunctionRegistry>? functions = null, Action<IServiceCollection>? services = null, Action<LocalCloudOptions>? options = null)
    {
        // A new GUID per instance keeps tests that run side by side out of each other's data.
        var root = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var cloud = new TestCloud(root, functions, services, options);
        // Port 0 asks for any free port; the one chosen is read back from Server.BaseAddress.
        await cloud.StartServerAsync(0);
        return cloud;
    }

    /// <summary>Stops the server and starts a new one on the same data folder and port.</summary>
    public async Task RestartAsync()
    {
        // Read before the old server goes. Clients keep the BaseAddress they were created with, so
        // the new server must come up on the same port, and only after the old one has let go of
        // port and folder.
        var port = Server.BaseAddress.Port;
        await Server.DisposeAsync();
        await StartServerAsync(port);
    }

    /// <summary>A client with its own private folder (or the given one) posting its events to <see cref="MainThread"/>.</summary>
    public CloudApp NewClient(string? folder = null, TimeSpan? refreshMargin = null, Action<Action>? post = null)
    {
        // Reconnect delays of 50 to 400 ms let tests that restart the server see clients return
        // quickly. Without a folder argument, each client gets its own new one under Root.
        var client = new CloudApp(new CloudClientOptions
        {
            BaseAddress = Server.BaseAddress,
            PostToMainThread = post ?? MainThread.Post,
            DataFolder = folder ?? Path.Combine(Root, "client-" + Guid.NewGuid().ToString("N")),
            TokenRefreshMargin = refreshMargin ?? TimeSpan.FromMinutes(5),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(400),
        });
        // The client is disposed together with this instance, so callers need not do it.
        _owned.Add(client);
        return client;
    }

    public Uri Url(string relative) => new(Server.BaseAddress, relative);

    /// <summary>Signs up a fresh anonymous account over plain HTTP.</summary>
    public async Task<RawUser> SignUpAsync()
    {
        var reply = await SendAsync(HttpMethod.Post, "auth/v1/accounts:signUp", "{}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var body = (JObject)reply.Json!;
        return new RawUser((string)body["localId"]!, (string)body["idToken"]!, (string)body["refreshToken"]!);
    }

    /// <summary>One plain HTTP request with an optional bearer token.</summary>
    public async Task<RawReply> SendAsync(HttpMethod method, string relative, string? body = null, string? token = null, string? accept = null)
    {
        using var request = new HttpRequestMessage(method, Url(relative));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (accept is not null)
        {
            request.Headers.Accept.ParseAdd(accept);
        }
        // An error status does not throw; it comes back in the reply for the test to check.
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JToken? json = null;
        // Json stays null for an empty body and for one that is not JSON, while Text holds the
        // body either way.
        try
        {
            json = text.Length > 0 ? JToken.Parse(text) : null;
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        return new RawReply(response.StatusCode, text, json, response.Headers);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients stop before the server they are connected to. The queue closes after both, which
        // lets it run actions already posted, for up to five seconds, before Failures is checked.
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
        await Server.DisposeAsync();
        Http.Dispose();
        MainThread.Dispose();
        // Runs before the folder is deleted, so a failure here leaves the data on disk.
        Assert.Empty(MainThread.Failures);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartServerAsync(int port)
    {
        Server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = DataDir,
            Port = port,
            TestMode = true,
            Clock = Clock,
            KeepAliveInterval = TimeSpan.FromMilliseconds(200),
            ConfigureFunctions = _functions,
            ConfigureServices = _services,
            ConfigureOptions = _options,
            ConfigureLogging = logging => logging.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
    }

    public sealed record RawUser(string Uid, string IdToken, string RefreshToken);

    public sealed record RawReply(HttpStatusCode Status, string Text, JToken? Json, HttpResponseHeaders Headers);
}
