using Microsoft.Extensions.DependencyInjection.Extensions;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Wallet;

/// <summary>The wallet's server functions: wallet sign-in, deposits and withdrawals of the game's token.</summary>
public sealed class WalletService : ILocalCloudService
{
    public void AddServices(IServiceCollection services, LocalCloudHost host)
    {
        services.AddOptions<WalletOptions>().BindConfiguration(WalletOptions.SectionName);
        // A test may have set its own chain.
        services.TryAddSingleton<WalletChain>();
    }

    public void RegisterFunctions(FunctionRegistry registry, LocalCloudHost host) => WalletFunctions.Register(new GameFunctionRegistry(registry));

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
    }
}
