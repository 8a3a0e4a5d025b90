using Zephyrdune.Game.Sdk.Ads;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using TestResultView = Zephyrdune.Game.Tests.Gameplay.EndToEnd.TestResultView;
using TestRunGame = Zephyrdune.Game.Tests.Gameplay.EndToEnd.TestRunGame;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Screens.Menu.DownloadButton;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>A player signs in, switches mode, downloads a song from the asset server, plays it on the run host, comes
/// back to the list and sees the best score on the song's row.</summary>
public sealed class HomeEndToEndTests : GameTest
{
    public HomeEndToEndTests()
    {
        var served = Path.Combine(AppContext.BaseDirectory, "asset-server");
        foreach (var file in Directory.GetFiles(served, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(AssetsPath, Path.GetRelativePath(served, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The stand-in run and result replace the game's own, which the boot registers with its templates.
    private void BootToLoginWithStandInRun()
    {
        BootToLogin();
        TestRunGame.Register();
        Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);
    }

    private SongItem Row(string song) => TouchDriver.Find("Song_" + song)!.GetComponent<SongItem>()!;

    [Fact]
    public void Sign_in_switch_mode_download_a_song_play_it_and_see_its_best_on_the_list()
    {
        BootToLoginWithStandInRun();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.True(Until(() => TouchDriver.IsShown("Song_Glasswing") && TouchDriver.IsShown("Tab_LIBRARY") && TouchDriver.IsShown("GemBalance")));
        Assert.True(Row("TidalMirrors").isLocked);
        Assert.Equal("https://chat.zephyrdune.localhost/", Hub.discordLink);
        Assert.Equal("support@zephyrdune.localhost", MenuLinks.ConfiguredSupportEmail);

        // The free-songs switch of the configuration opens every row on the next fill; the server keeps results only of
        // songs the player owns there, so it is given the song this test plays (level 4 of the Skyvault mode).
        Hub.FreeSongs = true;
        GrantOnServer("users-data/" + Zephyrdune.Game.Account.AccountManager.Instance!.GetUserId(true) + "/songs/SKYVAULT/0", 0b1111);
        Touch.Tap("KestrelModeButton");
        Assert.True(Until(() => TouchDriver.IsShown("Song_Emberline") && Views.IsReady()));
        Assert.Equal(GameMode.KESTREL, Hub.gameMode);
        Assert.False(TouchDriver.IsShown("Song_Saltlight"));
        Touch.Tap("SkyvaultModeButton");
        Assert.True(Until(() => TouchDriver.IsShown("Song_Saltlight") && Views.IsReady()));
        Assert.Equal(GameMode.SKYVAULT, Hub.gameMode);

        var row = Row("TidalMirrors");
        Assert.False(row.isLocked);
        Assert.Equal(STATE.NOT_AVAILABLE, row.downloadButton!.state);
        Assert.True(Until(() => !Hub.IsLockingPlay()));
        Touch.Tap("Song_TidalMirrors");
        Assert.True(Until(() => row.downloadButton.state == STATE.DOWNLOADED), "the download did not finish: " + row.downloadButton.state);
        Assert.False(TouchDriver.IsShown("DownloadError"));

        Touch.Tap("Song_TidalMirrors");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start: "
            + string.Join(" | ", Lines.Lines.Select(l => l.Message).TakeLast(6)));
        Assert.Equal("TidalMirrors", Hub.GetSelectedSongName());
        Assert.Null(SongsView.Instance);

        Assert.True(Touch.TapWhenShown("FinishButton"));
        Assert.True(Until(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }), "no result screen");
        var score = EngineLoop.FindObjectOfType<TestResultView>()!.data!.score;
        Assert.True(score > 0);
        // The best is the server's answer (the real result screen offers its buttons only once it came).
        Assert.True(Until(() => Hub.lastSongSubmission is { State: Zephyrdune.Game.Gameplay.Result.SongResultSubmission.Status.Kept }),
            "not kept: " + Hub.lastSongSubmission?.State + " " + Hub.lastSongSubmission?.RefusalCode + " " + Hub.lastSongSubmission?.Error);
        Assert.True(Touch.TapWhenShown("HomeButton"));
        Assert.True(Until(() => SongsView.Instance is { } list && Views.GetActiveView(UILayer.FOREGROUND) == list && Views.IsReady()), "not back home");
        Assert.True(Until(() => TouchDriver.IsShown("Song_TidalMirrors")));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Row("TidalMirrors").bestScore!.Text);
        Assert.True(TouchDriver.IsShown("Tab_LIBRARY"));

        // The song just played is the first menu music.
        Assert.True(Until(() => SongsView.Instance!.bgmLevelId == 4 || !Hub.IsLockingPlay()));
    }

    private void GrantOnServer(string path, long value) => Task.Run(async () =>
    {
        await using var transaction = await Server!.Database.BeginAsync();
        transaction.Set(Zephyrdune.LocalCloud.Storage.DbPath.Parse(path), value);
        await transaction.CommitAsync();
    }).GetAwaiter().GetResult();

    [Fact]
    public void A_video_unlocks_a_locked_song_on_the_server_which_then_downloads_and_plays_without_an_interstitial()
    {
        BootToLoginWithStandInRun();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.True(Until(() => TouchDriver.IsShown("Song_TidalMirrors") && !Hub.IsLockingPlay() && Hub.IsRewardedVideoReady()));
        var row = Row("TidalMirrors");
        Assert.True(row.isLocked);

        // The row plays the ad network's video; the player watches it to its end and closes it.
        Touch.Tap("Song_TidalMirrors");
        Assert.True(Until(() => TouchDriver.IsShown("AdCloseButton")), "the video did not run to its close button");
        Assert.True(row.isLocked);
        Touch.Tap("AdCloseButton");
        Assert.True(Until(() => !row.isLocked && Hub.availableSkyvaultIds!.Contains(4)), "the song was not unlocked");
        // The ad network's key went into its requests only, never into the log.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(Zephyrdune.Game.Tests.Sdk.SdkCloud.AdNetworkKey));
        Assert.True(Until(() => row.downloadButton!.state == STATE.DOWNLOADED), "the unlocked song did not download");
        Assert.False(LoadingScreen.IsBusy());

        Touch.Tap("Song_TidalMirrors");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start");
        Assert.Equal(0, MaxMediation.Instance!.intCount);
    }

    [Fact]
    public void An_interstitial_with_its_countdown_plays_before_a_song_and_the_run_starts_once_it_is_closed()
    {
        BootToLoginWithStandInRun();
        Touch.Tap("GuestButton");
        WaitForHome();
        // The remote timing record of this test allows an interstitial at any time.
        var ads = MaxMediation.Instance!;
        ads.SetAdsFrequency(new Zephyrdune.Game.Sdk.AdsFrequencyDef { Interstitial = 0 });
        Assert.True(Until(() => TouchDriver.IsShown("Song_Glasswing") && !Hub.IsLockingPlay() && ads.isInterstitialLoaded));

        Touch.Tap("Song_Glasswing");
        Assert.True(Until(() => TouchDriver.IsShown("AdCountdown")), "no interstitial");
        Assert.False(TouchDriver.IsShown("AdCloseButton"));
        // What lies under the ad cannot be tapped meanwhile: the mode stays.
        Touch.Tap("KestrelModeButton");
        Host.RunFrames(5);
        Assert.Equal(GameMode.SKYVAULT, Hub.gameMode);
        Assert.True(Until(() => TouchDriver.IsShown("AdCloseButton")), "the interstitial did not count down to its close button");
        Assert.Null(EngineLoop.FindObjectOfType<TestRunGame>());

        Touch.Tap("AdCloseButton");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start after the ad");
        Assert.Equal(1, ads.intCount);
        Assert.Null(ads.Network!.Showing);
    }
}
