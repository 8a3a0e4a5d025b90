using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Sdk.Promo;

/// <summary>The song list's promotion slot in a real window, first with an animated sheet, then with the video promotion.
/// Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class PromoWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_slot_shows_a_moving_sheet_then_a_playing_video()
    {
        using var window = OpenWindowAtSongList(out _);
        Assert.True(Frames(window, () => TouchDriver.IsShown("CrossPromoSlot")), "no promotion slot");
        var button = TouchDriver.Find("CrossPromoSlot")!.GetComponent<CrossPromoButton>()!;
        Assert.False(button.showsVideo);
        Settle(window);
        var sheet = Shot(window, "promo-slot-sheet");
        var picture = TouchDriver.CentreOf("Picture");
        Settle(window, 3);
        var later = window.CaptureFrame();
        Assert.True(Distinct(sheet) > 50, "the song list is nearly flat");
        Assert.True(Changed(sheet, later, picture, 30) > 5, "the sheet does not move");

        // The next time the list comes to the top, the slot plays the video promotion.
        Assert.True(Frames(window, () => FlashCrossPromo.Instance is { IsFetching: false } flash && flash.HasPlayable()), "no video campaign");
        Views.GetActiveView<SongsView>(UILayer.FOREGROUND)!.UpdateCrossPromoBtn();
        Assert.True(button.showsVideo);
        Assert.True(Frames(window, () => button.videoPlayer is { IsPrepared: true }), "the video did not prepare");
        Settle(window, 12);
        var video = Shot(window, "promo-slot-video");
        Assert.True(button.videoPlayer!.ShowsPoster || button.videoPlayer.Frame > 0, "the video does not play");
        Assert.NotNull(button.image!.Texture);
        Assert.True(Distinct(video) > 50);
    }

    // Pixels that differ between two frames in a square around a point.
    private static int Changed(Texture2D a, Texture2D b, System.Numerics.Vector2 centre, int half)
    {
        int count = 0;
        for (int y = -half; y <= half; y++)
            for (int x = -half; x <= half; x++)
                count += a.GetPixel((int)centre.X + x, (int)centre.Y + y) != b.GetPixel((int)centre.X + x, (int)centre.Y + y) ? 1 : 0;
        return count;
    }
}
