/*
 * Walks one real window through the splash, login, loading, home and popup screens, then through
 * five more overlay screens. Each stage waits until its screen is fully shown, takes a screenshot
 * and compares chosen pixels with the palette or counts distinct colours. The stages depend on
 * their order: the guest tap on the login screen leads to the home, and the home shot is what the
 * popup's dimming is measured against.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The real window under a display: screenshots of the splash, the login screen and the game view, each checked
/// for the theme's colours where the screen should show them. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class WindowScreenshotTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_splash_the_login_screen_and_the_game_view_show_in_the_theme()
    {
        using var window = LaunchInWindow(out var player);
        // Binds the window and a 60-second limit. The helper is called by its qualified name
        // because this local function hides the statically imported one.
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;

        // A logo still fading in would give blended colours, so the shot waits for full opacity.
        Assert.True(Frames(() => TouchDriver.Find("SplashScreen")?.GetComponent<Zephyrdune.Game.App.Vaultrun.SplashScreen>() is { logo.Alpha: >= 1f }));
        window.RunFrame();
        var splash = Shot(window, "splash");
        AssertNear(Palette.SplashBackground, splash.GetPixel(4, 4));
        // An empty background would pass the corner check as well; the colour count shows that
        // something is drawn on it.
        Assert.True(Distinct(splash) > 50, "the splash is nearly flat");

        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton") && TouchDriver.Find("BestView")!.GetComponent<BestScreen>()!.canvasGroup!.Alpha >= 1f));
        WindowShots.Settle(window, 5);
        var login = Shot(window, "login");
        var guest = TouchDriver.CentreOf("GuestButton");
        // Sampled 140 pixels left of the centre and 20 further along Y, away from the middle where
        // a caption would cover the button's fill.
        AssertNear(Palette.Primary, login.GetPixel((int)guest.X - 140, (int)guest.Y + 20));
        var google = TouchDriver.CentreOf("GoogleButton");
        AssertNear(Palette.Secondary, login.GetPixel((int)google.X - 140, (int)google.Y + 20));

        touch.Tap("GuestButton");
        Assert.True(Frames(() => TouchDriver.IsShown("LoadingGroup")));
        window.RunFrame();
        var loading = Shot(window, "loading");
        var bar = TouchDriver.CentreOf("Bar");
        // The shot follows one frame after the loading group appears, while the bar 150 pixels
        // right of its centre is still unfilled and shows the sunken colour.
        AssertNear(Palette.SurfaceSunken, loading.GetPixel((int)bar.X + 150, (int)bar.Y));
        // The songs view alone is not enough: the user's data and the boot must be finished too,
        // or the home could be caught half filled.
        Assert.True(Frames(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Boot.Instance!.IsBootLoaded));
        WindowShots.Settle(window, 30);
        var home = Shot(window, "home");
        var gem = TouchDriver.CentreOf("GemBalance");
        AssertNear(Palette.Surface, home.GetPixel((int)gem.X + 10, (int)gem.Y + 10));
        Assert.True(Distinct(home) > 50, "the home is nearly flat");

        Hub.ShowInfoPopup("[/s.UI_WARNING]", "[/s.RESET_PROGRESS_WARNING]", "[/s.UI_YES]", () => { }, "[/s.UI_NO]", () => { });
        Assert.True(Frames(() => Views.GetActiveView<InfoView>(UILayer.OVERLAY) is not null));
        var popup = Shot(window, "popup");
        var corner = home.GetPixel(4, 4);
        var dimmed = popup.GetPixel(4, 4);
        // The same corner pixel is compared in both shots, by the sum of its three channels, so
        // the check holds whatever colour the home has there.
        Assert.True(dimmed.R + dimmed.G + dimmed.B < corner.R + corner.G + corner.B, "the backdrop does not dim the screen");
        AssertNear(Palette.Primary, popup.GetPixel((int)TouchDriver.CentreOf("OkButton").X - 60, (int)TouchDriver.CentreOf("OkButton").Y + 20));

        // The other screens of the theme, each kept for a look and checked to draw more than a flat fill.
        touch.Tap("OkButton");
        foreach (var (path, name) in new[] { (LinkView.TemplatePath, "link"), (MergeView.TemplatePath, "merge"), (LanguagesView.TemplatePath, "languages"),
            (GameApplication.MaintainanceViewPath, "maintenance"), (GameApplication.UpdateViewPath, "update") })
        {
            // The previous popup or screen must have left the overlay first, or the shot could
            // show it instead of the screen named here.
            Assert.True(Frames(() => Views.IsReady() && Views.IsLayerEmpty(UILayer.OVERLAY)));
            Views.PushView(path, UILayer.OVERLAY);
            Assert.True(Frames(() => Views.IsReady() && !Views.IsLayerEmpty(UILayer.OVERLAY)));
            Assert.True(Distinct(Shot(window, name)) > 30, name + " is nearly flat");
            Views.PopView(UILayer.OVERLAY);
        }
    }

}
