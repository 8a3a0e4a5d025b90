using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player on the song list sees a promotion of another game and taps it: the store page opens.</summary>
public sealed class PromotionTests : GameTest
{
    private readonly List<string> _opened = [];

    public PromotionTests() => Application.UrlOpener = _opened.Add;

    public override void Dispose()
    {
        Application.UrlOpener = null;
        Engine.Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void The_song_list_shows_an_animated_promotion_and_a_tap_opens_its_store_page()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        Assert.True(Until(() => TouchDriver.IsShown("CrossPromoSlot")), "The song list shows no promotion.");
        var button = TouchDriver.Find("CrossPromoSlot")!.GetComponent<CrossPromoButton>()!;
        Assert.True(button.hasContent);
        Assert.NotNull(button.image!.Texture);
        Assert.NotEqual("", button.GameName!.Text);
        // The sheet plays: after a few frames another cell shows.
        var first = button.image.UvRect;
        Assert.True(Until(() => button.image.UvRect != first, 5), "The promotion does not animate.");

        var campaign = CrossPromo.Instance!.cpData[button.index].response!;
        Touch.Tap("CrossPromoSlot");
        Assert.Equal(["market://details?id=" + campaign.bundleId + "&referrer=campaign_id%253D" + campaign.campaignId], _opened);
    }
}
