using Zephyrdune.Game.Sdk.Ads;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

/// <summary>The full-screen ad's button and tag stand out from every card colour.</summary>
public sealed class AdOverlayTests
{
    [Fact]
    public void The_button_and_tag_contrast_with_every_card()
    {
        foreach (var card in AdOverlay.CardColors)
        {
            var (fill, text) = AdOverlay.ActionColors(card);
            // Far apart in colour: an orange button on an orange card is not.
            var distance = MathF.Abs(fill.R - card.R) + MathF.Abs(fill.G - card.G) + MathF.Abs(fill.B - card.B);
            Assert.True(distance > 0.6f, $"the button {fill} melts into the card {card}");
            Assert.NotEqual(fill, text);
        }
    }
}
