using System.Security.Cryptography;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Game.Tests.App;

/// <summary>A build older than the server's minimum version stops at the update screen.</summary>
public sealed class ForcedUpdateTests() : GameTest(o => o.MinVersion = "9.0.0")
{
    [Fact]
    public void A_forced_update_shows_the_update_view_and_the_start_goes_no_further()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        Assert.True(Until(() => TouchDriver.IsShown("UpdateButton")), "The update screen did not show.");
        Host.RunFrames(120);
        var login = TouchDriver.Find("BestView")!.GetComponent<BestScreen>()!;
        Assert.True(login.IsLoading);
        Assert.Null(Hub.database);
        Assert.Null(Views.GetActiveView<GameViewBase>(UILayer.FOREGROUND));
        Assert.False(Boot.Instance!.IsBootLoaded);
    }
}

/// <summary>The server under maintenance: once the home shows, the maintenance screen covers it, and leaves when it ends.</summary>
public sealed class MaintenanceTests() : GameTest(o => o.Maintenance = true)
{
    [Fact]
    public void Maintenance_shows_its_view_over_the_home()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.True(Until(() => Views.GetActiveView<MaintainanceView>(UILayer.OVERLAY) is not null), "The maintenance screen did not show.");
        Assert.True(Hub.maintainance);
        Host.RunFrames(30);
        Assert.Equal(1, Views.GetLayerViewCount(UILayer.OVERLAY));
        // While the player waits, the screen promotes another game.
        var promo = Views.GetActiveView<MaintainanceView>(UILayer.OVERLAY)!.crossPromoButton!;
        Assert.True(promo.hasContent && promo.SceneObject.ActiveInHierarchy);
    }
}

/// <summary>A downloaded database whose bytes do not match the announced MD5 is neither used nor kept.</summary>
public sealed class CorruptDatabaseTests : GameTest
{
    private static readonly byte[] Corrupt = "not a game database, and not what was announced"u8.ToArray();

    public CorruptDatabaseTests() : base(o => o.DataInfo = "3|" + Convert.ToHexStringLower(MD5.HashData(Announced)))
    {
        var folder = Path.Combine(AssetsPath, "games", Sdk.SdkCloud.GroupId, "android", "3");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "data.bytes"), Corrupt);
    }

    // What the server announces: a database the asset server does not actually serve.
    private static byte[] Announced => [.. Corrupt, 1, 2, 3];

    [Fact]
    public void A_corrupt_download_is_refused_and_the_built_in_database_is_used()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.Equal(Hub.onboardDatabaseHash, Hub.curDatabaseHash);
        Assert.NotEmpty(Hub.skyvaultSongIndices);
        Assert.False(File.Exists(GameApplication.GetPersistentPath(GameApplication.DATABASE_FILENAME)));
        Assert.Contains(Errors, e => e.Contains("does not match its announced MD5", StringComparison.Ordinal));
        // The announced database is still wanted: the database-update screen offers to load it.
        Assert.True(Until(() => TouchDriver.IsShown("LoadButton")), "The database-update screen did not show.");
        var uid = AccountManager.Instance!.GetUserId(true);
        Views.PushView(InfoView.TemplatePath, UILayer.FOREGROUND_2);
        Views.PushView(InfoView.TemplatePath, UILayer.FOREGROUND_3);
        Views.PushView(InfoView.TemplatePath, UILayer.BACKGROUND);
        Assert.True(Until(() => Views.IsReady() && !Views.IsLayerEmpty(UILayer.FOREGROUND_3)));

        // Its button returns to the splash: the menu layers are emptied and the player signs in again by themselves.
        Touch.Tap("LoadButton");
        Zephyrdune.Game.App.Vaultrun.SplashScreen? splash = null;
        Assert.True(Until(() => (splash = TouchDriver.Find("SplashScreen")?.GetComponent<Zephyrdune.Game.App.Vaultrun.SplashScreen>()) is { fastMode: true }));
        Assert.True(Until(() => Views.IsLayerEmpty(UILayer.FOREGROUND_2) && Views.IsLayerEmpty(UILayer.FOREGROUND_3)));
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        Assert.Equal(1, Views.GetLayerViewCount(UILayer.BACKGROUND));
        // A new game view with the home screen on it replaced the popped ones.
        Assert.Equal(2, Views.GetLayerViewCount(UILayer.FOREGROUND));
    }
}

/// <summary>With the cloud down, a returning player gets the retry popup and keeps their account once it is back.</summary>
public sealed class UnreachableCloudTests : GameTest
{
    [Fact]
    public void An_unreachable_cloud_shows_the_retry_popup_and_retrying_after_it_is_back_signs_in_to_the_same_account()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);

        StopCloud();
        Relaunch();
        Assert.True(Until(() => TouchDriver.IsShown("OkButton"), 90), "The retry popup did not show.");
        var popup = TouchDriver.Find("InfoPopup")!.GetComponent<InfoView>()!;
        Assert.Equal("Connection error", popup.titleText!.Text);
        Assert.Equal("Retry", popup.okText!.Text);
        Assert.Equal(AccountManager.SignInState.ANONYMOUS, AccountManager.Instance!.GetSignInState());

        StartCloud();
        Touch.Tap("OkButton");
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
    }
}

/// <summary>A valid newer database is downloaded once, checked, kept and used; the next start reads the kept file.</summary>
public sealed class DownloadedDatabaseTests : GameTest
{
    private static readonly byte[] Newer = new global::GameData.DatabaseBuilder()
        .Append(new[] { new global::GameData.GameParameterData { Name = "StaminaMax", Value = "33" } })
        .Build();

    public DownloadedDatabaseTests() : base(o => o.DataInfo = "4|" + Convert.ToHexStringLower(MD5.HashData(Newer)))
    {
        var folder = Path.Combine(AssetsPath, "games", Sdk.SdkCloud.GroupId, "android", "4");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "data.bytes"), Newer);
    }

    [Fact]
    public void An_announced_database_that_matches_its_MD5_is_used_kept_and_read_back_at_the_next_start()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var announced = Convert.ToHexStringLower(MD5.HashData(Newer));
        Assert.Equal(announced, Hub.curDatabaseHash);
        Assert.Equal(33, Hub.gameParameter!.StaminaMax);
        var saved = GameApplication.GetPersistentPath(GameApplication.DATABASE_FILENAME);
        Assert.Equal(Newer, File.ReadAllBytes(saved));

        // The asset server loses the file; the next start still has the kept copy.
        File.Delete(Path.Combine(AssetsPath, "games", Sdk.SdkCloud.GroupId, "android", "4", "data.bytes"));
        Relaunch();
        WaitForHome();
        Assert.Equal(announced, Hub.curDatabaseHash);
        Assert.False(Hub.needUpdateDatabase);
    }
}
