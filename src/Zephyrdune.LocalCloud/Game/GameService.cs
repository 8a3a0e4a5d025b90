using Microsoft.Extensions.Options;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The game's server functions, with the rules read from the same game database file the client loads.</summary>
public sealed class GameService : ILocalCloudService
{
    public void AddServices(IServiceCollection services, LocalCloudHost host)
    {
        // With neither a database file nor a ready data-info text set, the built-in file is the one announced and used.
        services.PostConfigure<LocalCloudOptions>(options =>
        {
            if (string.IsNullOrWhiteSpace(options.DatabaseFile) && string.IsNullOrWhiteSpace(options.DataInfo))
            {
                options.DatabaseFile = GameDatabase.FindBuiltInFile() ?? "";
            }
        });
        services.AddSingleton<GameDatabase>();
        services.AddSingleton<GameRules>();
        services.AddSingleton<SongBeatmaps>();
        services.AddSingleton<RunLimits>();
        services.AddSingleton<VideoConfirmations>();
        services.AddSingleton<AdNetwork.IRewardConfirmationReceiver>(provider => provider.GetRequiredService<VideoConfirmations>());
        services.AddSingleton<INewAccountHandler, NewPlayerSeeder>();
        services.AddSingleton<IAccountDeletionHandler, PlayerDataRemover>();
        services.AddSingleton<TournamentSeasonEnds>();
        // Reads the game database at start, so a missing or broken file stops the server with its reason.
        services.AddHostedService<GameDatabaseLoader>();
        services.AddHostedService<TournamentEndTimer>();
    }

    public void RegisterFunctions(FunctionRegistry registry, LocalCloudHost host)
    {
        var game = new GameFunctionRegistry(registry);
        UnlockFunctions.Register(game);
        StaminaFunctions.Register(game);
        ShopFunctions.Register(game);
        ResultFunctions.Register(game);
        CompetitionFunctions.Register(game);
        AccountFunctions.Register(game);
        DebugFunctions.Register(game);
        ReviveFunctions.Register(game);
        VideoFunctions.Register(game);
    }

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
    }

    /// <summary>Ends due tournaments every few seconds of real time, so their rewards go out while nobody reads an inbox.</summary>
    private sealed class TournamentEndTimer(TournamentSeasonEnds ends, IOptions<LocalCloudOptions> options, ILogger<TournamentEndTimer> logger)
        : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            var seconds = options.Value.TournamentEndCheckSeconds;
            if (!(seconds > 0))
            {
                return;
            }
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(seconds));
            try
            {
                while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                {
                    try
                    {
                        await ends.RunDueAsync(stoppingToken).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is not OperationCanceledException)
                    {
                        // The record keeps what was sent; the next tick goes on from there.
                        logger.LogError(ex, "Ending tournaments failed.");
                    }
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
            }
        }
    }

    private sealed class GameDatabaseLoader(IServiceProvider services) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            services.GetRequiredService<GameRules>();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
