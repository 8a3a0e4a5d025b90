using System.Net;
using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.LocalCloud;

/// <summary>How to start an embedded <see cref="LocalCloudServer"/>.</summary>
public sealed class LocalCloudServerSettings
{
    /// <summary>Folder of the server's database and signing key.</summary>
    public required string DataDir { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Loopback address to listen on.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Configuration holding the "LocalCloud" section; when null, environment variables (LocalCloud__*) are read.</summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>Changes to the options after they are bound from configuration.</summary>
    public Action<LocalCloudOptions>? ConfigureOptions { get; init; }

    /// <summary>Registers extra services, such as <see cref="Auth.IIdentityProvider"/> stand-ins.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Registers extra server functions.</summary>
    public Action<FunctionRegistry>? ConfigureFunctions { get; init; }

    /// <summary>Replaces the default logging (warnings and errors to the console).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Enables fault injection and the test functions; for tests and benchmarks only.</summary>
    public bool TestMode { get; init; }

    /// <summary>The server's clock; test mode only.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>How often idle streams send "keep-alive"; test mode only.</summary>
    public TimeSpan? KeepAliveInterval { get; init; }
}
