using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.LocalCloud;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.Game.Tests.Account;

/// <summary>A headless game with the hub and a started account service, talking to an in-process LocalCloud in test mode.</summary>
public abstract class CloudAccountTest : EngineTest
{
    protected CloudAccountTest(Action<FunctionRegistry>? functions = null, IDictionary<string, string?>? settings = null, long? serverTime = null,
        Action<AccountManager>? configure = null, Action<IServiceCollection>? services = null)
    {
        // The ad network confirms a served video at once, so a test can pay for things with videos.
        var all = new Dictionary<string, string?>
        {
            ["LocalCloud:AdNetworkKey"] = SdkCloud.AdNetworkKey,
            ["LocalCloud:RewardedVideoSeconds"] = "0",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(all).Build();
        // Started off the main thread: the host's context only runs continuations when a frame is run.
        Server = Task.Run(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = Path.Combine(Root, "cloud"),
            TestMode = true,
            Configuration = configuration,
            ConfigureFunctions = functions,
            Clock = serverTime is { } time ? new ShiftedClock(time) : null,
            ConfigureLogging = _ => { },
            ConfigureServices = s =>
            {
                Support.EarlierSignUp.AddTo(s);
                services?.Invoke(s);
            },
        })).GetAwaiter().GetResult();
        GameApplication.DATABASE_URL = Server.BaseAddress.ToString();
        GameApplication.CLOUD_FUNCTION_HOST = new Uri(Server.BaseAddress, "functions/").ToString();
        Hub = new SceneObject("hub").AddComponent<GameApplication>();
        Hub.SetFirebaseEnabled(true);
        new SceneObject("account boot").AddComponent<AccountBoot>();
        Account = new SceneObject("account").AddComponent<AccountManager>();
        configure?.Invoke(Account);
        var load = Hub.StartRoutine(Hub.WaitLoadCoroutine());
        Assert.True(Host.RunUntil(() => load.IsDone, 10));
    }

    protected LocalCloudServer Server { get; }

    protected GameApplication Hub { get; }

    protected AccountManager Account { get; }

    /// <summary>Signs in to a new anonymous account and subscribes the stores, as a sign-in outcome does; returns the uid.</summary>
    protected string SignInAnonymously()
    {
        var user = Complete(Account.GetFirebaseAuth()!.SignInAnonymouslyAsync());
        Account.SetSignInState(AccountManager.SignInState.ANONYMOUS);
        Account.SetupUserDatabases();
        return user.Uid;
    }

    /// <summary>A rewarded video watched by the signed-in player on the server's ad network: its confirmation id.</summary>
    protected string WatchVideo(string placement) => Support.WatchedVideo.Confirm(Server.BaseAddress, Complete(Account.CurrentIdTokenAsync())!, placement);

    /// <summary>Runs frames until the task ends and returns its result (or throws its failure).</summary>
    protected T Complete<T>(Task<T> task)
    {
        Assert.True(RunUntilReal(() => task.IsCompleted), "The task did not end in time.");
        return task.GetAwaiter().GetResult();
    }

    protected void Complete(Task task)
    {
        Assert.True(RunUntilReal(() => task.IsCompleted), "The task did not end in time.");
        task.GetAwaiter().GetResult();
    }

    protected TException Fails<TException>(Task task) where TException : Exception
    {
        Assert.True(RunUntilReal(() => task.IsCompleted), "The task did not end in time.");
        return Assert.IsType<TException>(task.Exception?.InnerException);
    }

    /// <summary>Writes values on the server as a server function would (null removes), committed at once.</summary>
    protected void ServerWrite(params (string Path, JToken? Value)[] writes) => Task.Run(async () =>
    {
        await using var transaction = await Server.Database.BeginAsync();
        foreach (var (path, value) in writes)
            transaction.Set(DbPath.Parse(path), value);
        await transaction.CommitAsync();
    }).GetAwaiter().GetResult();

    protected JToken? ServerRead(string path) => Server.Database.Get(DbPath.Parse(path));

    /// <summary>The system clock moved so that it started at the given Unix time.</summary>
    private sealed class ShiftedClock(long startTime) : TimeProvider
    {
        private readonly TimeSpan _offset = DateTimeOffset.FromUnixTimeSeconds(startTime) - DateTimeOffset.UtcNow;

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _offset;
    }

    public override void Dispose()
    {
        DefaultCloudApp.Shutdown();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }
}
