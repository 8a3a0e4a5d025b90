/*
 * Follows a whole start of the game, from the splash through the login screen to the home, and
 * then a second start on the same data. The first test goes along the sequence in order, checking
 * at each stop what must be alive, shared or gone: the sound system, the login screen, the
 * database hash and the user id. The second test looks closer at the login screen, at its stored
 * picture index and its progress bar. Screens appear over several frames, so most steps poll with
 * Until before they assert.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

public sealed class BootFlowTests : GameTest
{
    [Fact]
    public void A_fresh_start_shows_both_splash_marks_then_the_login_screen_and_a_guest_reaches_the_home_then_a_restart_signs_in_by_itself()
    {
        Launch();
        Zephyrdune.Game.App.Vaultrun.SplashScreen? splash = null;
        // Views may still be null in the first frames, hence the null-conditional access and the
        // search by object name as a fallback.
        Assert.True(Until(() => (splash = Views?.GetActiveView<Zephyrdune.Game.App.Vaultrun.SplashScreen>(UILayer.OVERLAY) ?? FindSplash()) is not null));
        // The studio mark fades in with the brand chime, then the game's logo takes its place.
        Assert.True(Until(() => splash!.sublogo!.Alpha >= 1f));
        Assert.Equal(0f, splash!.logo!.Alpha);
        // The boot scene's one sound system plays the brand sound, id 0, on its pooled effect source.
        var sound = SoundSystem.Instance!;
        Assert.Same(sound.clips[(int)SoundIDs.SFX_SONIC_BRAND], splash.sonicBrand!.Clip);
        Assert.Contains(splash.sonicBrand, sound.sfxPool!);
        Assert.True(Until(() => splash.logo!.Alpha >= 1f && splash.sublogo!.Alpha <= 0f));

        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer its buttons.");
        var login = TouchDriver.Find("BestView")!.GetComponent<BestScreen>()!;
        // The buttons are offered while the screen still counts as loading; loading ends only
        // after a sign-in.
        Assert.True(login.IsLoading);
        Assert.True(TouchDriver.IsShown("GoogleButton") && TouchDriver.IsShown("FacebookButton"));
        Assert.False(TouchDriver.IsShown("UserId"));

        Touch.Tap("GuestButton");
        // The pooled source is checked right after the tap, while the accept sound is still
        // playing.
        Assert.Contains(sound.sfxPool!, s => s.IsPlaying && s.Clip == sound.clips[(int)ExSoundIDs.UI_ACCEPT]);
        WaitForHome();
        // Menus and runs share the boot scene's sound system and its song source, which plays through the music channel.
        Assert.Same(sound, EngineLoop.FindObjectsOfType<SoundSystem>().Single());
        Assert.Single(EngineLoop.FindObjectsOfType<MusicHelper>());
        Assert.Same(sound.Mixer!.FindGroup("Music"), MusicHelper.Instance!.audioSource!.OutputAudioMixerGroup);
        var uid = AccountManager.Instance!.GetUserId(true);
        Assert.NotEmpty(uid);
        // The login screen must be destroyed by the time the home is up, not merely hidden.
        Assert.False(login.IsAlive());
        Assert.NotNull(Hub.database);
        Assert.True(Hub.isFirebaseEnabled);
        Assert.NotNull(Context.Root);
        Assert.Equal(Hub.curDatabaseHash, Hub.onboardDatabaseHash);
        Assert.True(Hub.gem >= 0 && Hub.coin >= 0);
        // The amount is shown with invariant thousands separators, so 1234 gems read "1,234".
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.TopBarView>(UILayer.FOREGROUND_3)?.gemAmountText!.Text
            == Hub.gem.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)));
        Touch.Tap("SettingsButton");
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SettingView>(UILayer.FOREGROUND)?.uidText!.Text == "User ID: " + uid));
        Touch.Tap("SettingsClose");
        Assert.True(Until(() => Views.GetActiveView(UILayer.FOREGROUND) is Zephyrdune.Game.Screens.Menu.SongsView && Views.IsReady()));
        Assert.Equal(AccountManager.SignInState.ANONYMOUS, AccountManager.Instance.GetSignInState());
        // The device uid reached push messaging, which registers the device once the hub asks for it.
        Hub.selectedIndex = Hub.PushNotificationMinLevel;
        Hub.RegisterPN();
        var vtuid = DeviceInfo.Instance.VTUID;
        // The registration travels to the server while frames run, so the server's database is
        // polled instead of read once.
        Assert.True(Until(() => Server!.Database.Get(SdkService.PushRegistrations.Child(vtuid)) is not null), "The push registration did not arrive.");

        // Managers and views belong to the new start from here on; AccountManager.Instance is
        // therefore read again and not taken from a variable.
        Relaunch();
        Assert.True(Until(() => TouchDriver.IsShown("BestView"), 60));
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        // The same uid and no guest button together show that the stored account was used and no
        // new one was made.
        Assert.False(TouchDriver.IsShown("GuestButton"));
    }

    [Fact]
    public void The_login_screen_shows_the_stored_picture_in_turn_and_its_bar_fills_only_once_the_user_is_ready()
    {
        // A stored 2 shows "foreground-2", and the key then moves on to 0, so the index wraps
        // round after 2.
        Prefs.SetInt(BestScreen.SplashForegroundKey, 2);
        BootToLogin();
        var login = TouchDriver.Find("BestView")!.GetComponent<BestScreen>()!;
        Assert.Equal("UI/Foregrounds/foreground-2", login.foregroundImage!.Sprite!.Name);
        Assert.Equal(0, Prefs.GetInt(BestScreen.SplashForegroundKey));

        Touch.Tap("GuestButton");
        // One sample is taken at every poll, including the last one, on which loading has ended.
        var seen = new List<(bool Ready, string Text)>();
        Assert.True(Until(() =>
        {
            seen.Add((Hub.IsUserReady(), login.percentage!.Text));
            return !login.IsLoading;
        }));
        // Samples from before the user was ready must all read "0%"; a bar that moved by time
        // alone would fail here.
        Assert.All(seen.Where(s => !s.Ready), s => Assert.Equal("0%", s.Text));
        Assert.Equal("100%", login.percentage!.Text);
        Assert.InRange(login.loadingImage!.FillAmount, 0.999f, 1f);
    }

    // The splash is on the layer from its push, before the view manager lists it.
    private static Zephyrdune.Game.App.Vaultrun.SplashScreen? FindSplash() => TouchDriver.Find("SplashScreen")?.GetComponent<Zephyrdune.Game.App.Vaultrun.SplashScreen>();
}
