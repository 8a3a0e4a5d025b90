/*
 * Tests the video cross-promotion from its feed to the tap: parsing, storing one video per
 * campaign, decoding and playing it, the poster shown without ffmpeg, and the link that is opened.
 * Each test gets its own FlashCrossPromo, and Fetch waits for the campaigns and their files to
 * arrive from the local cloud. The decoder keeps static state, so it is reset both before and
 * after each test. Tests that need real frames carry FfmpegFact; the others accept a poster or
 * force the decoder to be missing.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk.Promo;

public sealed class FlashCrossPromoTests : SdkTest
{
    private static readonly string Videos = Path.Combine(AppContext.BaseDirectory, "promo", "video");
    private readonly FlashCrossPromo _flash;
    private readonly List<string> _opened = [];

    public FlashCrossPromoTests()
    {
        DeviceInfo.Instance.Init(null);
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
        PromoVideoDecoder.ResetForTests();
        _flash = new SceneObject("FlashCrossPromo").AddComponent<FlashCrossPromo>();
        // Fixes the choice to the first candidate, so the file stored for campaign 0 can be
        // compared with fv-orbit-a.mp4.
        _flash.pick = _ => 0;
        Application.UrlOpener = _opened.Add;
    }

    public override void Dispose()
    {
        Application.UrlOpener = null;
        // ForceMissing is static and would otherwise leave ffmpeg missing for whichever test runs
        // next.
        PromoVideoDecoder.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Returns only once IsFetching has dropped; cpData and the video files are not ready before
    /// that.
    /// </summary>
    private void Fetch()
    {
        _flash.CheckCrossPromoLink(SdkCloud.GameInfo());
        Assert.True(RunUntilReal(() => !_flash.IsFetching));
    }

    [Fact]
    public void The_feed_parser_reads_the_data_array_with_absent_lists_empty_and_refuses_other_shapes()
    {
        // Here the list sits under a data key, and a bare array is refused. Null creatives become
        // an empty list, and a null entry becomes an item with empty texts that keeps its index.
        var feed = FlashCrossPromoResponse.ParseFeed("""{"data":[{"id":"v1","creatives":[{"link":"l","size":5}]},{"name":"B","creatives":null},null]}""");
        Assert.Equal(3, feed.Count);
        Assert.Equal(("v1", "l", 5L), (feed[0].id, feed[0].creatives[0].link, feed[0].creatives[0].size));
        Assert.Empty(feed[1].creatives);
        Assert.Equal("", feed[2].targetType);
        foreach (var bad in new[] { "[]", "{}", "{\"data\":{}}", "nope", "{\"data\":[{\"creatives\":\"x\"}]}" })
            Assert.ThrowsAny<Exception>(() => FlashCrossPromoResponse.ParseFeed(bad));
    }

    [Fact]
    public void A_fetch_stores_one_video_per_campaign_by_index_and_a_campaign_without_creatives_gets_no_file()
    {
        Fetch();
        Assert.Equal(["fv-orbit", "fv-pulse"], _flash.cpData.Select(d => d.response!.id));
        Assert.EndsWith(Path.Combine("FlashCrossPromoData", "video.mp4"), _flash.GetVideoLink(0));
        Assert.EndsWith(Path.Combine("FlashCrossPromoData", "video1.mp4"), _flash.GetVideoLink(1));
        Assert.True(File.ReadAllBytes(_flash.GetVideoLink(0)).SequenceEqual(File.ReadAllBytes(Path.Combine(Videos, "fv-orbit-a.mp4"))));
        Assert.True(File.Exists(_flash.GetPosterLink(1)));
        Assert.True(_flash.HasPlayable());

        // Neither campaign has a usable video: one has no creatives, the other a creative with an
        // empty link. Both stay in cpData all the same, so a campaign's presence does not mean
        // that its file exists.
        Cloud.Faults.Add("/sdk/player/promo/flash/v0", new Fault(StatusCode: 200, Body: """{"data":[{"id":"x","creatives":[]},{"id":"y","bundleId":"b","creatives":[{"link":""}]}]}"""));
        // Removes the video of the first fetch, so a file found afterwards could only come from
        // the second.
        File.Delete(_flash.GetVideoLink(0));
        Fetch();
        Assert.Equal(2, _flash.cpData.Count);
        Assert.False(File.Exists(_flash.GetVideoLink(0)));
    }

    /// <summary>
    /// Only LINK uses the click link. STORE ignores it and builds the store page from the bundle
    /// id, with the campaign's id as a referrer that is escaped twice, hence %253D.
    /// </summary>
    public static TheoryData<string, string, string> Targets => new()
    {
        // target type, click link, opened
        { "LINK", "https://example.org/game", "https://example.org/game" },
        { "STORE", "https://example.org/game", "market://details?id=com.a&referrer=campaign_id%253Dv1" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tap_opens_the_link_of_a_link_campaign_and_the_store_page_of_any_other(string target, string click, string opened)
    {
        _flash.cpResponses = [new FlashCrossPromoResponse { id = "v1", bundleId = "com.a", targetType = target, clickTrackingUrl = click }];
        _flash.cpData.Add(new FlashCrossPromo.FlashCrossPromoData { response = _flash.cpResponses[0] });
        _flash.OnCrossPromoTap(0);
        Assert.Equal([opened], _opened);
    }

    [Fact]
    public void A_link_campaign_pointing_outside_the_web_is_refused()
    {
        // OpenStore reads the campaign from cpData, so no fetch is needed; the link check applies
        // to LINK campaigns as well.
        _flash.cpData.Add(new FlashCrossPromo.FlashCrossPromoData { response = new FlashCrossPromoResponse { targetType = "LINK", clickTrackingUrl = "file:///etc/passwd" } });
        _flash.OpenStore(0);
        Assert.Empty(_opened);
        Assert.Contains(Errors, e => e.Contains("Refused", StringComparison.Ordinal));
    }

    [FfmpegFact]
    public void With_ffmpeg_the_video_decodes_into_its_frames_and_plays_them_at_their_times()
    {
        var video = PromoVideoDecoder.Decode(Path.Combine(Videos, "fv-orbit-a.mp4"), PromoVideoPlayer.FrameSize);
        Assert.Equal(48, video.Frames.Count);
        Assert.Equal(24, video.FrameRate, 3);
        // At 24 frames a second a frame lasts about 0.0417 s, so 0.04 is still frame 0 and 0.042
        // is frame 1. The 48 frames last 2 s: 1.999 gives frame 47, 2.0 wraps to 0 and 2.5 gives
        // (2.5 - 2) × 24 = 12.
        var times = new[] { (0.0, 0), (0.04, 0), (0.042, 1), (0.5, 12), (1.999, 47), (2.0, 0), (2.5, 12) };
        Assert.All(times, t => Assert.Equal(t.Item2, video.FrameAt(t.Item1)));

        // Frame 0 is the poster within the codec's loss; frame 12 is a quarter turn on, so it differs.
        var poster = TextureDecoder.Decode(File.ReadAllBytes(Path.Combine(Videos, "fv-orbit-a-poster.png")))!.Pixels;
        Assert.True(MeanDifference(video.Frames[0], poster) < 6, "frame 0 is not the poster");
        // The limit is relative to the codec's own loss, so frame 12 must differ from the poster
        // far more than compression alone explains.
        Assert.True(MeanDifference(video.Frames[12], poster) > 3 * MeanDifference(video.Frames[0], poster), "frame 12 shows the same picture");

        var image = new SceneObject("Picture", new RectTransform()).AddComponent<RawImage>();
        var player = image.SceneObject.AddComponent<PromoVideoPlayer>();
        player.target = image;
        player.source = Path.Combine(Videos, "fv-orbit-a.mp4");
        // Attached before Prepare so that the completion cannot be missed; Prepare alone does not
        // start playback.
        player.prepareCompleted += p => p.Play();
        player.Prepare();
        Assert.True(RunUntilReal(() => player.IsPlaying));
        player.Advance(0.5);
        Assert.Equal(12, player.Frame);
        // 0.5 s at 24 frames a second is frame 12, and the target must show exactly the bytes the
        // decoder gave for it.
        Assert.True(image.Texture!.Pixels.SequenceEqual(video.Frames[12]));
        Assert.False(player.ShowsPoster);
    }

    [Fact]
    public void Without_ffmpeg_the_poster_shows_and_the_reason_is_logged_once()
    {
        // Must be set before the players prepare, since that is when the decoder is looked for.
        PromoVideoDecoder.ForceMissing = true;
        // The list is built at once by ToList; a lazy query would create new players each time it
        // was enumerated. Two players are needed to show that the second does not log the reason
        // again.
        var players = Enumerable.Range(0, 2).Select(i =>
        {
            var image = new SceneObject("Picture" + i, new RectTransform()).AddComponent<RawImage>();
            var player = image.SceneObject.AddComponent<PromoVideoPlayer>();
            player.target = image;
            player.source = Path.Combine(Videos, "fv-orbit-a.mp4");
            player.posterPath = Path.Combine(Videos, "fv-orbit-a-poster.png");
            player.Prepare();
            return (image, player);
        }).ToList();
        // A player counts as prepared with only its poster, so waiting on IsPrepared also ends
        // without ffmpeg.
        Assert.True(RunUntilReal(() => players.All(p => p.player.IsPrepared)));
        Assert.All(players, p => Assert.True(p.player.ShowsPoster && p.image.Texture is { Width: 256 }));
        Assert.Single(Lines.Lines, l => l.Message.Contains("ffmpeg is not installed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_plays_the_first_campaigns_video_and_a_tap_counts_a_click_then_opens_its_store_page()
    {
        var clicks = new List<string>();
        // Subscribed before the fetch, so the single click expected at the end also shows that
        // fetching and loading the view sent no other event.
        TrackingManager.Instance.OnSendEvent += (name, _) => clicks.Add(name);
        Fetch();
        var view = FlashCrossPromoView.Build().GetComponent<FlashCrossPromoView>()!;
        // The fetch has to be over by now, because the view takes its video and game name from
        // campaign 0 of _flash.
        view.OnLoaded(null);
        var player = view.videoPlayer!;
        Assert.Equal(_flash.GetVideoLink(0), player.source);
        Assert.True(RunUntilReal(() => player.IsPrepared));
        // Where the video decodes it plays; without ffmpeg the first campaign's poster stands in.
        Assert.True(player.IsPlaying || player.ShowsPoster);
        Assert.NotNull(player.target!.Texture);
        Assert.Equal(_flash.GetGameName(0), view.gameName!.Text);

        view.OnButtonPressed();
        Assert.Equal(["vtsdk_ad_click"], clicks);
        Assert.Equal(["market://details?id=" + _flash.cpData[0].response!.bundleId + "&referrer=campaign_id%253Dfv-orbit"], _opened);
    }

    [Fact]
    public void The_test_player_fetches_nothing_unless_its_video_is_set_and_then_plays_that_video()
    {
        // Builds a picture, its player and the test component on one object; videoPlayer is
        // assigned before any frame runs.
        SceneObject Player(out PromoVideoPlayer player)
        {
            var image = new SceneObject("TestPicture", new RectTransform()).AddComponent<RawImage>();
            player = image.SceneObject.AddComponent<PromoVideoPlayer>();
            player.target = image;
            var test = image.SceneObject.AddComponent<FlashCrossPromoTest>();
            test.videoPlayer = player;
            return image.SceneObject;
        }

        Player(out var idle);
        // Lets the idle player start while the setting is still absent. If the setting came first,
        // both players would fetch.
        Host.RunFrame();
        var url = Cloud.SdkBase + "promo/media/video/fv-orbit-a.mp4";
        LocalSettings.Set(FlashCrossPromoTest.VideoSetting, url);
        Player(out var playing);
        Assert.True(RunUntilReal(() => playing.IsPrepared));
        // By now source names a local copy, which must match the served video byte for byte.
        Assert.True(File.ReadAllBytes(playing.source).SequenceEqual(File.ReadAllBytes(Path.Combine(Videos, "fv-orbit-a.mp4"))));
        Assert.Equal(PromoVideoDecoder.IsAvailable, playing.IsPlaying);
        // The one started before the setting was made fetched nothing all that while.
        Assert.Equal("", idle.source);
        Assert.False(idle.IsPrepared);
    }

    /// <summary>
    /// Mean absolute difference per colour channel of two pictures with four bytes a pixel; the
    /// fourth byte is skipped. Two pixels that differ by 6 in one channel give 6 / (2 × 3) = 1. The
    /// second array must be at least as long as the first, and an empty first array gives NaN,
    /// which fails every comparison.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i += 4)
            sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4 * 3.0);
    }
}
