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
        Assert.Null(Views.GetActiveView<GameView>(UILayer.FOREGROUND));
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
        Assert.True(Until(() => Views.GetActiveView<MaintenanceView>(UILayer.OVERLAY) is not null), "The maintenance screen did not show.");
        Assert.True(Hub.maintenance);
        Host.RunFrames(30);
        Assert.Equal(1, Views.GetLayerViewCount(UILayer.OVERLAY));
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
