using System.Net;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud;

/// <summary>LocalCloud running inside the calling process on a loopback port.</summary>
public sealed class LocalCloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private LocalCloudServer(WebApplication app, Uri baseAddress, bool testMode)
    {
        _app = app;
        BaseAddress = baseAddress;
        TestMode = testMode;
    }

    /// <summary>The root of every service, ending with "/" (e.g. http://127.0.0.1:40123/).</summary>
    public Uri BaseAddress { get; }

    public bool TestMode { get; }

    public IServiceProvider Services => _app.Services;

    public FunctionRegistry Functions => Services.GetRequiredService<FunctionRegistry>();

    public DataTree Database => Services.GetRequiredService<DataTree>();

    /// <summary>Fails requests on purpose; exists only in test mode.</summary>
    public FaultInjector Faults => TestMode
        ? Services.GetRequiredService<FaultInjector>()
        : throw new InvalidOperationException("Fault injection exists only in test mode.");

    /// <summary>Starts a server; the returned server is listening.</summary>
    public static async Task<LocalCloudServer> StartAsync(LocalCloudServerSettings settings, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        LoopbackEndpoints.RequireLoopback(settings.Address);
        if (!settings.TestMode && (settings.Clock is not null || settings.KeepAliveInterval is not null))
        {
            throw new ArgumentException("Clock and KeepAliveInterval may be set in test mode only.", nameof(settings));
        }
        var host = new LocalCloudHost
        {
            Endpoints = [new IPEndPoint(settings.Address, settings.Port)],
            TestMode = settings.TestMode,
            DevelopmentTools = settings.TestMode,
            // In the caller's process, on loopback, with its own data folder: the player's own stand-in inbox.
            PlayerMailbox = true,
            Clock = settings.Clock ?? TimeProvider.System,
            KeepAliveInterval = settings.KeepAliveInterval ?? TimeSpan.FromSeconds(30),
        };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        if (settings.Configuration is not null)
        {
            builder.Configuration.AddConfiguration(settings.Configuration);
        }
        else
        {
            builder.Configuration.AddEnvironmentVariables();
        }
        builder.Logging.ClearProviders();
        if (settings.ConfigureLogging is not null)
        {
            settings.ConfigureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }
        settings.ConfigureServices?.Invoke(builder.Services);
        var app = LocalCloudApp.Build(builder, host, options =>
        {
            settings.ConfigureOptions?.Invoke(options);
            options.DataDir = settings.DataDir;
        }, settings.ConfigureFunctions);
        try
        {
            var address = await LocalCloudApp.StartAsync(app, cancellationToken).ConfigureAwait(false);
            return new LocalCloudServer(app, address, settings.TestMode);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A custom token for uid, as a server function would hand out.</summary>
    public string CreateCustomToken(string uid) => Services.GetRequiredService<TokenService>().CreateCustomToken(uid);

    /// <summary>Ends every tournament whose window is over on the server's clock and that is not done yet: ranks it, grants the
    /// prizes and sends each prized player its "tournament_reward" message, once. The server also does this by itself.</summary>
    /// <returns>The number of messages sent.</returns>
    public int RunDueSeasonEnds() =>
        Services.GetRequiredService<Game.TournamentSeasonEnds>().RunDueAsync().GetAwaiter().GetResult();

    /// <summary>Stops listening; open streams are closed.</summary>
    public async Task StopAsync()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
