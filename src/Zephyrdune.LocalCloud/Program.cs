/*
 * Starts LocalCloud as a console program, or fills its leaderboards when the first argument is the
 * fill command. The server path turns the requested urls into loopback endpoints, builds the app,
 * starts it, prints its address and waits for shutdown. The fill path builds the same kind of app
 * but never starts it, using only its services to write rows. Both map "--data-dir" onto the same
 * configuration key, and both return 0 for success, 1 for a failure while starting or filling, and
 * 2 for arguments or an environment they refuse.
 */
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud;

/// <summary>Runs LocalCloud alone: <c>dotnet run --project src/Zephyrdune.LocalCloud -- --urls http://127.0.0.1:5080 --data-dir DIR</c>.</summary>
public static class Program
{
    public const string FillCommand = "fill-leaderboards";

    public static async Task<int> Main(string[] args)
    {
        // The command counts only as the very first argument, in this exact spelling; it is cut
        // off so that the rest parses as ordinary options.
        if (args.Length > 0 && args[0] == FillCommand)
        {
            return await FillAsync(args[1..]);
        }
        // "--urls" is turned into loopback endpoints here rather than handed to the web host.
        var urls = new ConfigurationBuilder().AddEnvironmentVariables("ASPNETCORE_").AddCommandLine(args).Build()[WebHostDefaults.ServerUrlsKey];
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = WithoutUrls(args), ContentRootPath = AppContext.BaseDirectory });
        // Added after the builder's default sources, so "--data-dir" wins over a DataDir from
        // appsettings.json or environment variables.
        builder.Configuration.AddCommandLine(WithoutUrls(args), new Dictionary<string, string> { ["--data-dir"] = LocalCloudOptions.SectionName + ":DataDir" });
        LocalCloudHost host;
        try
        {
            var development = builder.Environment.IsDevelopment();
            // Parsing stays inside the try because a refused address arrives as an
            // ArgumentException, which ends the program with 2 before any app is built.
            host = new LocalCloudHost { Endpoints = LoopbackEndpoints.Parse(urls), DevelopmentTools = development, PlayerMailbox = development };
        }
        catch (ArgumentException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message);
            return 2;
        }
        await using var app = LocalCloudApp.Build(builder, host, configure: null, functions: null);
        try
        {
            var address = await LocalCloudApp.StartAsync(app, CancellationToken.None);
            Console.WriteLine("LocalCloud listening on " + address);
        }
        // A damaged database arrives as an IOException naming the file; any other storage failure at start is reported the same way.
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("LocalCloud could not start: " + ex.Message);
            return 1;
        }
        // The app is disposed by "await using" after this wait, and also when a failed start
        // returns 1.
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary><c>fill-leaderboards --data-dir DIR --environment Development [--photo-root http://127.0.0.1:5080/]</c>: writes the
    /// test identities' rows into the store and exits. Refused in a production environment (the default).</summary>
    private static async Task<int> FillAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = LocalCloudOptions.SectionName + ":DataDir" });
        if (!builder.Environment.IsDevelopment())
        {
            await Console.Error.WriteLineAsync(FillCommand + " writes made-up players and runs only with --environment Development.");
            return 2;
        }
        var photoRoot = builder.Configuration["photo-root"] ?? "http://127.0.0.1:5080/";
        if (!Uri.TryCreate(photoRoot.EndsWith('/') ? photoRoot : photoRoot + "/", UriKind.Absolute, out var root) || root.Scheme is not ("http" or "https"))
        {
            await Console.Error.WriteLineAsync("--photo-root must be an http(s) address.");
            return 2;
        }
        // No endpoints are needed, since this app is only a container for the filler and its
        // store.
        await using var app = LocalCloudApp.Build(builder, new LocalCloudHost { Endpoints = [], DevelopmentTools = true }, configure: null, functions: null);
        try
        {
            var rows = await app.Services.GetRequiredService<Development.LeaderboardFiller>().FillAsync(root);
            Console.WriteLine("Wrote " + rows + " leaderboard rows.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("The leaderboards could not be filled: " + ex.Message);
            return 1;
        }
    }

    private static string[] WithoutUrls(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--urls" or "/urls")
            {
                i++;
            }
            else if (!args[i].StartsWith("--urls=", StringComparison.Ordinal))
            {
                result.Add(args[i]);
            }
        }
        return [.. result];
    }
}
