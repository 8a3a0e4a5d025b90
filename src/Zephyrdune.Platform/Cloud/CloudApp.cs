namespace Zephyrdune.Platform.Cloud;

/// <summary>One connection to the cloud services: the authentication, database and server-function clients sharing one HTTP client and server clock.</summary>
public sealed class CloudApp : IDisposable
{
    private readonly CloudHttp _http;

    public CloudApp(CloudClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Clock = new ServerClock(options.PostToMainThread);
        _http = new CloudHttp(options, Clock);
        Auth = new CloudAuth(_http, options);
        Database = new CloudDatabase(_http, Auth, options);
        Functions = new CloudFunctions(_http, Auth);
    }

    public CloudAuth Auth { get; }

    public CloudDatabase Database { get; }

    public CloudFunctions Functions { get; }

    public ServerClock Clock { get; }

    /// <summary>Stops listening and renewing tokens; the saved user stays on disk.</summary>
    public void Dispose()
    {
        Database.Dispose();
        Auth.Dispose();
        _http.Dispose();
    }
}
