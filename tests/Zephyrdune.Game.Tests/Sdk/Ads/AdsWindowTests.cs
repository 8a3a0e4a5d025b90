using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Boot = Zephyrdune.Game.App.Boot;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

/// <summary>The booted game in a real window with its ads: the banner under the song list, an interstitial counting down
/// before a song, and after a miss the revive offer and its video. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class AdsWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_banner_an_interstitial_with_its_countdown_and_the_revive_offer_show_in_the_theme()
    {
        using var window = OpenWindowAtSongList(out var touch);
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);

        // The boot asks for the banner; it shows once its delay after the set-up has passed.
        var ads = MaxMediation.Instance!;
        Assert.True(Frames(() => TouchDriver.IsShown("AdBanner"), 30), "no banner");
        WindowShots.Settle(window);
        var banner = Shot(window, "ad-banner");
        var strip = TouchDriver.CentreOf("AdBanner");
        AssertNear(Palette.SurfaceSunken, banner.GetPixel((int)strip.X - 40, (int)strip.Y + 30));
        var tab = TouchDriver.CentreOf("Tab_LIBRARY");
        Assert.True(tab.Y < strip.Y - 30, "the banner covers the tab bar");

        // The remote timing record allows an interstitial now.
        ads.SetAdsFrequency(new AdsFrequencyDef { Interstitial = 0 });
        Assert.True(Frames(() => ads.isInterstitialLoaded));
        touch.Tap("Song_Glasswing");
        Assert.True(Frames(() => TouchDriver.IsShown("AdCountdown")), "no interstitial");
        WindowShots.Settle(window);
        var interstitial = Shot(window, "ad-interstitial");
        var badge = TouchDriver.CentreOf("AdCountdown");
        AssertNear(Palette.Surface, interstitial.GetPixel((int)badge.X - 20, (int)badge.Y - 20));
        Assert.True(Distinct(interstitial) > 50, "the interstitial is nearly flat");
        Assert.False(TouchDriver.IsShown("AdBanner"));
        Assert.True(Frames(() => TouchDriver.IsShown("AdCloseButton"), 30), "the countdown did not end");
        touch.Tap("AdCloseButton");

        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }), "the run did not start");
        var game = EngineLoop.FindObjectOfType<SkyGame>()!;
        Assert.True(Frames(() => Hub.IsRewardedVideoReady()), "no video ready");
        WindowShots.Settle(window, 10);
        // A finger that never moves: the character soon lands beside a tile.
        var finger = TouchDriver.CentreOf("TapToPlay") + new Vector2(200f, 0);
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        Assert.True(Frames(() => TouchDriver.IsShown("ReviveButton"), 60), "no revive offer: " + game.state);
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
        WindowShots.Settle(window, 30);
        var offer = Shot(window, "revive-offer");
        var button = TouchDriver.CentreOf("ReviveButton");
        AssertNear(Palette.Primary, offer.GetPixel((int)button.X - 60, (int)button.Y + 12));

        touch.Tap("ReviveButton");
        Assert.True(Frames(() => TouchDriver.IsShown("AdCloseButton")), "no video");
        WindowShots.Settle(window, 10);
        Shot(window, "ad-rewarded");
        touch.Tap("AdCloseButton");
        Assert.True(Frames(() => game.state == SkyGame.STATE.TAP_TO_PLAY), "not revived: " + game.state);
    }
}
