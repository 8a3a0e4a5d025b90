/*
 * Assembles the web app from a fixed list of services and brings it up on loopback addresses.
 * Build checks the endpoints, registers the shared store, tree and registry, lets the services add
 * their own dependencies, then lays down the middleware and maps the routes. StartAsync comes
 * after it: it seeds the data, starts the server and reports the address actually bound. Host
 * settings come from code through LocalCloudHost, while LocalCloudOptions combines configuration
 * with the caller's callback.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Zephyrdune.LocalCloud.Assets;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Identity;
using Zephyrdune.LocalCloud.Providers;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Builds and starts the LocalCloud web app, standalone or embedded.</summary>
public static class LocalCloudApp
{
    // Adding a service: one file implementing ILocalCloudService, one line here.
    private static readonly ILocalCloudService[] Services =
    [
        new AuthService(),
        new DatabaseService(),
        new FunctionService(),
        new GameService(),
        new ProviderService(),
        new SdkService(),
        new AssetService(),
        new AdNetwork.AdNetworkService(),
        new IdentityService(),
        new GameSessionService(),
        new WalletService(),
        new Development.DevelopmentService(),
    ];

    internal static WebApplication Build(WebApplicationBuilder builder, LocalCloudHost host, Action<LocalCloudOptions>? configure, Action<FunctionRegistry>? functions)
    {
        // Refuses a non-loopback endpoint before anything is configured, as the host object may be
        // built by code that did not go through LoopbackEndpoints.Parse.
        foreach (var endpoint in host.Endpoints)
        {
            LoopbackEndpoints.RequireLoopback(endpoint.Address);
        }
        // The endpoints below are the only ones; no URL setting may add another.
        builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            foreach (var endpoint in host.Endpoints)
            {
                kestrel.Listen(endpoint);
            }
        });
        // Request lines may carry "?auth=" tokens: keep the framework's request logging off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The logging rule with the longest matching category is preferred, so naming this
        // category keeps it at Warning even if a general setting lowers the level for
        // "Microsoft.AspNetCore.Hosting".
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.Warning);

        var services = builder.Services;
        services.AddOptions<LocalCloudOptions>().Bind(builder.Configuration.GetSection(LocalCloudOptions.SectionName));
        // Runs after the configuration is bound, so the caller's callback overrides settings. The
        // directory is resolved last: an empty value becomes the default, and a relative one is
        // made absolute against the current directory.
        services.PostConfigure<LocalCloudOptions>(options =>
        {
            configure?.Invoke(options);
            options.DataDir = Path.GetFullPath(options.DataDir.Length > 0 ? options.DataDir : DefaultDataDir());
        });
        services.AddSingleton(host);
        services.AddSingleton(host.Clock);
        // The factory runs when the store is first resolved, so the directory is created then and
        // with the final options.
        services.AddSingleton<ICloudStore>(provider =>
        {
            var dataDir = provider.GetRequiredService<IOptions<LocalCloudOptions>>().Value.DataDir;
            CreatePrivateDirectory(dataDir);
            return new SqliteCloudStore(dataDir, provider.GetRequiredService<ILoggerFactory>().CreateLogger<SqliteCloudStore>());
        });
        services.AddSingleton<ListenerHub>();
        services.AddSingleton<PushIdGenerator>();
        services.AddSingleton(provider => new DataTree(
            provider.GetRequiredService<ICloudStore>(), provider.GetRequiredService<ListenerHub>(), provider.GetRequiredService<PushIdGenerator>()));
        services.AddSingleton<FunctionRegistry>();
        // Must match the condition further down that resolves the injector; otherwise that lookup
        // would throw.
        if (host.TestMode)
        {
            services.AddSingleton<FaultInjector>();
        }
        foreach (var service in Services)
        {
            service.AddServices(services, host);
        }

        var app = builder.Build();
        // The time is set before the rest runs because headers cannot change once a reply has
        // started. Being outside the fault middleware, it also marks injected replies.
        app.Use((context, next) =>
        {
            context.Response.Headers[CloudWire.ServerTimeHeader] =
                host.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            return next(context);
        });
        // Once a reply has started its status can no longer change, so the filter lets the
        // exception pass on in that case.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (RequestTooLargeException ex) when (!context.Response.HasStarted)
            {
                // Every service reads its body through RequestJson, so one answer covers them all.
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                await JsonReply.With(StatusCodes.Status413PayloadTooLarge, new Newtonsoft.Json.Linq.JObject { ["error"] = ex.Message }).ExecuteAsync(context);
            }
        });
        // Placed before the services' endpoints run, so a fault can replace a service's reply or
        // wrap its body.
        if (host.TestMode)
        {
            var faults = app.Services.GetRequiredService<FaultInjector>();
            app.Use(faults.InvokeAsync);
        }
        var registry = app.Services.GetRequiredService<FunctionRegistry>();
        foreach (var service in Services)
        {
            service.RegisterFunctions(registry, host);
            service.Map(app, host);
        }
        // The caller's functions come last, when the services have already registered theirs.
        functions?.Invoke(registry);
        return app;
    }

    /// <summary>Opens the store, seeds the shared records, starts listening and returns the bound base address.</summary>
    internal static async Task<Uri> StartAsync(WebApplication app, CancellationToken cancellationToken)
    {
        var options = app.Services.GetRequiredService<IOptions<LocalCloudOptions>>().Value;
        // Seeding finishes before the server listens, so no request can arrive ahead of the seeded
        // records.
        await LiveBuildSeeder.SeedAsync(app.Services.GetRequiredService<DataTree>(), options, cancellationToken).ConfigureAwait(false);
        // The result is dropped on purpose: resolving the service here makes a construction
        // failure stop the start before a port opens.
        app.Services.GetRequiredService<TokenService>();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Read after the start, because a requested port 0 is replaced by the real port only once
        // the server is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Uri? first = null;
        foreach (var address in addresses)
        {
            var uri = new Uri(address);
            if (!uri.IsLoopback)
            {
                // Uses no cancellation token, so a cancelled start cannot cut this shutdown short.
                await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
                throw new InvalidOperationException($"LocalCloud listens on loopback addresses only, but was bound to {address}.");
            }
            first ??= uri;
        }
        return first ?? throw new InvalidOperationException("LocalCloud is not listening on any address.");
    }

    /// <summary>
    /// With XDG_DATA_HOME unset and a home of /home/player, this gives
    /// /home/player/.local/share/zephyrdune/localcloud.
    /// </summary>
    private static string DefaultDataDir()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "zephyrdune", "localcloud");
    }

    /// <summary>
    /// Unix file modes are not supported on Windows, hence the two branches; elsewhere the
    /// directory is created with mode 700, for its owner alone.
    /// </summary>
    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
