using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>One service of LocalCloud under its own base path; add one file implementing it and one line in <see cref="LocalCloudApp"/>.</summary>
public interface ILocalCloudService
{
    /// <summary>Registers the service's own dependencies.</summary>
    void AddServices(IServiceCollection services, LocalCloudHost host)
    {
    }

    /// <summary>Adds the service's server functions to the registry.</summary>
    void RegisterFunctions(FunctionRegistry registry, LocalCloudHost host)
    {
    }

    /// <summary>Maps the service's endpoints, normally under <c>app.MapGroup("/base")</c>.</summary>
    void Map(IEndpointRouteBuilder app, LocalCloudHost host);
}
