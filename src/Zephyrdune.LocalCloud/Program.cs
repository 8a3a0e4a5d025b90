using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud;

/// <summary>Runs LocalCloud alone: <c>dotnet run --project src/Zephyrdune.LocalCloud -- --urls http://127.0.0.1:5080 --data-dir DIR</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // "--urls" is turned into loopback endpoints here rather than handed to the web host.
        var urls = new ConfigurationBuilder().AddEnvironmentVariables("ASPNETCORE_").AddCommandLine(args).Build()[WebHostDefaults.ServerUrlsKey];
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = WithoutUrls(args), ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(WithoutUrls(args), new Dictionary<string, string> { ["--data-dir"] = LocalCloudOptions.SectionName + ":DataDir" });
        LocalCloudHost host;
        try
        {
            host = new LocalCloudHost { Endpoints = LoopbackEndpoints.Parse(urls) };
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
        await app.WaitForShutdownAsync();
        return 0;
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
