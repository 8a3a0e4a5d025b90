using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The whole game on the headless host against an in-process LocalCloud on a fixed loopback port (so it can be
/// stopped and started again), played with a <see cref="TouchDriver"/>.</summary>
public abstract class GameTest : EngineTest
{
    private readonly Action<LocalCloudOptions>? _configure;
    private readonly Action<IServiceCollection>? _services;

    protected GameTest(Action<LocalCloudOptions>? configure = null, Action<IServiceCollection>? services = null)
    {
        _configure = configure;
        _services = services;
        Port = FreePort();
        CloudData = Path.Combine(Root, "cloud");
        AssetsPath = Path.Combine(Root, "assets");
        Directory.CreateDirectory(AssetsPath);
        CopyStreaming("Config");
        CopyStreaming("Songs");
        CopyStreaming("Sounds");
        if (FreshAccountClocks)
            CloudTime.Pace = () => Clock.UnscaledTimeAsDouble;
        StartCloud();
        var address = new Uri($"http://127.0.0.1:{Port}/");
        Boot.BASE_API_URL = address + "sdk/";
        AssetServer.BaseURL = address + "assets/";
        Request.BaseURL = address + "iam/";
        Request.GameServerURL = address + "zephyrdune/";
        GameApplication.DATABASE_URL = address.AbsoluteUri;
        GameApplication.CLOUD_FUNCTION_HOST = address + "functions/";
        Zephyrdune.Game.Sdk.Ads.AdsInstaller.AD_NETWORK_URL = address.AbsoluteUri;
        // Long enough that the real-time waits of these tests never pass it by accident.
        LimitedWait.LimitSeconds = 60f;
        Touch = new TouchDriver(Host, c => RunUntilReal(c, 30));
    }

    protected int Port { get; }

    /// <summary>The cloud's clock: a test moves it on past a song's length or a season's end.</summary>
    protected CloudClock CloudTime { get; } = new();

    protected string CloudData { get; }

    /// <summary>The folder the cloud's asset server serves.</summary>
    protected string AssetsPath { get; }

    protected LocalCloudServer? Server { get; private set; }

    protected TouchDriver Touch { get; private set; }

    protected GameApplication Hub => GameApplication.Instance!;

    protected UIManager Views => UIManager.Instance!;

    protected void StartCloud() => Server = Task.Run(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
    {
        DataDir = CloudData,
        Port = Port,
        TestMode = true,
        Clock = CloudTime,
        ConfigureOptions = o =>
        {
            o.AppToken = SdkCloud.AppToken;
            o.GroupId = SdkCloud.GroupId;
            o.AppSecret = SdkCloud.AppSecret;
            o.AdNetworkKey = SdkCloud.AdNetworkKey;
            // The server's clock is the real one: a video it serves is confirmed as soon as the game's countdown ends.
            o.RewardedVideoSeconds = 0;
            o.AssetsDir = AssetsPath;
            _configure?.Invoke(o);
        },
        ConfigureLogging = _ => { },
        ConfigureServices = s =>
        {
            if (!FreshAccountClocks)
                Support.EarlierSignUp.AddTo(s);
            _services?.Invoke(s);
        },
    })).GetAwaiter().GetResult();

    protected void StopCloud()
    {
        if (Server is { } server)
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Server = null;
    }

    /// <summary>A rewarded video watched by the signed-in player on the cloud's ad network: its confirmation id.</summary>
    protected string WatchVideo(string placement)
    {
        var token = AccountManager.Instance!.CurrentIdTokenAsync();
        Assert.True(Until(() => token.IsCompleted), "No ID token.");
        return WatchedVideo.Confirm(Server!.BaseAddress, token.Result!, placement);
    }

    /// <summary>Opens the game in a real window in place of the headless host, on the game clock, and launches it; the
    /// player's steps play it there.</summary>
    protected WindowHost LaunchInWindow(out Player player)
    {
        Host.Dispose();
        var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        WindowShots.UseGameClock(window);
        // A run that skips to its end moves the cloud's clock on by the song time skipped, as playing it would have.
        player = new Player(window) { ClockSkipped = CloudTime.Skip };
        Launch();
        return window;
    }

    /// <summary>Opens the game in a real window in place of the headless host, signs in as a guest and waits for the song list.</summary>
    protected WindowHost OpenWindowAtSongList(out TouchDriver touch)
    {
        var window = OpenWindowSignedIn(out var player);
        touch = player.Touch;
        return window;
    }

    /// <summary>Opens the game in a real window in place of the headless host, signs in as a guest and waits for the song list.</summary>
    protected WindowHost OpenWindowSignedIn(out Player player)
    {
        var window = LaunchInWindow(out player);
        player.SignInAsGuest();
        return window;
    }

    /// <summary>Opens the game's start-up scene, as the desktop does.</summary>
    protected void Launch()
    {
        GameScene.Open(SdkCloud.GameInfo());
        // Tests of other screens start on the song list: without the tutorial engine a first start opens it, and no
        // tutorial mask covers the screens they tap.
        if (Tutorials)
            return;
        Host.RunUntil(() => GameApplication.Instance is not null, 10);
        if (GameApplication.Instance is { } hub)
            hub.gameScriptProcessor = null;
    }

    /// <summary>Accounts are made at the cloud's own time, and the cloud's clock keeps pace with the game's, as for a real newcomer;
    /// otherwise every sign-up is dated a day back and the cloud's clock runs on the real one.</summary>
    protected virtual bool FreshAccountClocks => false;

    /// <summary>The tutorials run (the first start plays the tutorial run, and the tutorial scripts start from their triggers).</summary>
    protected virtual bool Tutorials => false;

    /// <summary>Closes the game and starts it again on the same data folder, as a new process would.</summary>
    protected void Relaunch()
    {
        DefaultCloudApp.Shutdown();
        Restart();
        Context.ResetForTests();
        Touch = new TouchDriver(Host, c => RunUntilReal(c, 30));
        Launch();
    }

    /// <summary>The top view of the OVERLAY layer when it is a T.</summary>
    protected T? Overlay<T>() where T : UIView => UIManager.Instance?.GetActiveView(UILayer.OVERLAY) as T;

    protected bool Until(Func<bool> condition, double seconds = 30) => RunUntilReal(condition, seconds);

    /// <summary>Boots to the login screen and waits until its sign-in buttons show.</summary>
    protected void BootToLogin()
    {
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen's guest button did not show.");
    }

    /// <summary>Waits until the home screen (the song list) shows with the user ready.</summary>
    protected void WaitForHome() =>
        Assert.True(Until(() => Views?.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && (Boot.Instance?.IsBootLoaded ?? false)), "The game view with the home screen did not show.");

    private void CopyStreaming(string folder)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", folder);
        if (!Directory.Exists(from))
            return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(StreamingPath, folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public override void Dispose()
    {
        DefaultCloudApp.Shutdown();
        StopCloud();
        Context.ResetForTests();
        LimitedWait.LimitSeconds = 20f;
        base.Dispose();
    }
}
