/*
 * Takes a guest from sign-in through the leaderboard to the share sheet, then checks the picture,
 * the clipboard and the loading screen. The constructor hooks a list to the static
 * NativeShare.Opened event before the game launches, the test polls that list's count, and Dispose
 * unhooks it.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Share;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Platform.Share;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A signed-in player shares a song's result, as the leaderboard's share button does: a JPEG is written and shared.</summary>
public sealed class ShareTests : GameTest
{
    private readonly List<NativeShare> _shares = [];

    public ShareTests() => NativeShare.Opened += _shares.Add;

    public override void Dispose()
    {
        // This delegate equals the constructor's, having the same list and method, so it removes
        // that handler; left on the static event, it would keep collecting shares from later
        // tests.
        NativeShare.Opened -= _shares.Add;
        Engine.Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void Sharing_a_result_writes_the_picture_and_opens_the_share_sheet_with_the_link_on_the_clipboard()
    {
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        Launch();
        road.SignInAsGuest();
        Assert.True(Touch.TapWhenShown("LeaderboardButton"));
        // The leaderboard's busy overlay takes every tap while its scores load.
        Assert.True(Until(() => Zephyrdune.Game.Tests.Support.TouchDriver.IsShown("LeaderboardShare") && Views.IsReady() && !Zephyrdune.Game.UI.Views.LoadingScreen.IsBusy(), 60),
            "the leaderboard did not settle");
        Assert.True(Touch.TapWhenShown("LeaderboardShare"));
        // The message is built after the wait ends, so it reports the errors and preparing state
        // at that point.
        Assert.True(Until(() => _shares.Count == 1, 120), "The share sheet did not open: " + string.Join(" | ", Errors.TakeLast(5)) + " preparing " + Screenshot.Instance?.IsPreparing);
        var bytes = File.ReadAllBytes(Assert.Single(_shares[0].Files));
        Assert.Equal((1024, 1024), (SixLabors.ImageSharp.Image.Identify(bytes).Width, SixLabors.ImageSharp.Image.Identify(bytes).Height));
        Assert.StartsWith("I just set a new score in Zephyrdune!", Application.ClipboardText);
        Assert.False(Zephyrdune.Game.UI.Views.LoadingScreen.Instance?.IsVisible() ?? false);
    }
}
