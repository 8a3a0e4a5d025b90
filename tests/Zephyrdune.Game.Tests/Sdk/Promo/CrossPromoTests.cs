/*
 * Tests the image cross-promotion against a local cloud: reading the feed, caching it, storing
 * sheets by campaign index, rotating through campaigns, stepping through a sheet's cells and
 * opening links. The constructor gives each test its own CrossPromo and routes opened links and
 * tracking events into two lists, which the assertions then read. Tests that need campaigns call
 * Fetch first, while the tap test fills cpData by hand. A fault has to be added to Cloud before
 * the Fetch it is meant to affect.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Promo;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Tests.Sdk.Promo;

public sealed class CrossPromoTests : SdkTest
{
    private readonly CrossPromo _promo;
    private readonly List<string> _opened = [];
    private readonly List<(string Name, TrackBaseData? Data)> _events = [];

    public CrossPromoTests()
    {
        DeviceInfo.Instance.Init(null);
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
        _promo = new SceneObject("CrossPromo").AddComponent<CrossPromo>();
        _promo.isEnableCP = true;
        Application.UrlOpener = _opened.Add;
        // Subscribed after Initialize, so _events holds only what is sent once the set-up is over.
        TrackingManager.Instance.OnSendEvent += (name, data) => _events.Add((name, data));
    }

    /// <summary>
    /// UrlOpener is static, so a delegate left in place would keep sending links from later tests
    /// into this instance's list.
    /// </summary>
    public override void Dispose()
    {
        Application.UrlOpener = null;
        base.Dispose();
    }

    /// <summary>
    /// CheckCrossPromoLink only starts the work, so cpData and the files may be read only after
    /// IsFetching has dropped. The assertion proves that the fetch ended, not that it succeeded,
    /// which lets the tests with failing downloads use this helper too.
    /// </summary>
    private void Fetch()
    {
        _promo.CheckCrossPromoLink(SdkCloud.GameInfo());
        Assert.True(RunUntilReal(() => !_promo.IsFetching));
    }

    private CrossPromoButton NewButton() => ThemedButton("Slot");

    private static CrossPromoButton ThemedButton(string name)
    {
        var obj = new SceneObject(name, new Zephyrdune.Engine.UI.RectTransform());
        return obj.AddComponent<CrossPromoButton>();
    }

    /// <summary>
    /// Three fills of the same slot give sheet, video, sheet, although flash has isEnableCP off.
    /// The RectMask on the slot's parent is what makes the fill choose a MaskableCrossPromo; the
    /// plain object at the end has no such parent.
    /// </summary>
    [Fact]
    public void The_song_lists_slot_under_its_mask_takes_turns_between_sheet_and_video_whatever_the_videos_own_switch()
    {
        Fetch();
        var flash = new SceneObject("FlashCrossPromo").AddComponent<FlashCrossPromo>();
        flash.isEnableCP = false;
        flash.CheckCrossPromoLink(SdkCloud.GameInfo());
        Assert.True(RunUntilReal(() => !flash.IsFetching));
        var viewport = new SceneObject("Viewport", new Zephyrdune.Engine.UI.RectTransform());
        viewport.AddComponent<Zephyrdune.Engine.UI.RectMask>();
        var slot = new SceneObject("CrossPromoSlot", new Zephyrdune.Engine.UI.RectTransform());
        slot.Transform.SetParent(viewport.Transform);
        Zephyrdune.Game.Screens.Menu.ICrossPromo seam = _promo;

        seam.UpdateButton(slot, true);
        var button = Assert.IsType<MaskableCrossPromo>(slot.GetComponent<CrossPromoButton>());
        Assert.False(button.showsVideo);
        // 0.26 s is well past the 0.05 s of one cell but short of the 0.4 s loop of a 4 by 2
        // sheet, so the frame cannot be back at 0.
        button.Advance(0.26f);
        var cell = CrossPromoButton.FrameST(button.crossPromoFrame, button.crossPromoCol, button.crossPromoRow);
        Assert.NotEqual(0, button.crossPromoFrame);
        // A masked picture is drawn through its material, so the cell has to reach the material
        // that is really rendered: X and Y of the cell as texture scale, Z and W as offset.
        Assert.Equal(new System.Numerics.Vector2(cell.X, cell.Y), button.MaterialForRendering!.GetTextureScale("_MainTex"));
        Assert.Equal(new System.Numerics.Vector2(cell.Z, cell.W), button.MaterialForRendering.GetTextureOffset("_MainTex"));

        seam.UpdateButton(slot, true);
        Assert.True(button.showsVideo);
        seam.UpdateButton(slot, true);
        Assert.False(button.showsVideo);

        // Outside a mask the slot is a plain button.
        var plain = new SceneObject("Plain", new Zephyrdune.Engine.UI.RectTransform());
        seam.UpdateButton(plain, true);
        Assert.IsNotType<MaskableCrossPromo>(plain.GetComponent<CrossPromoButton>());
    }

    [FfmpegFact]
    public void A_sheet_shown_while_the_video_still_decodes_is_not_replaced_when_the_decode_ends()
    {
        Fetch();
        var flash = new SceneObject("FlashCrossPromo").AddComponent<FlashCrossPromo>();
        flash.CheckCrossPromoLink(SdkCloud.GameInfo());
        Assert.True(RunUntilReal(() => !flash.IsFetching));
        var slot = new SceneObject("CrossPromoSlot", new Zephyrdune.Engine.UI.RectTransform());
        Zephyrdune.Game.Screens.Menu.ICrossPromo seam = _promo;
        seam.UpdateButton(slot, true);
        // The second fill takes the video turn and the third goes back to the sheet. No frame is
        // run in between, so the video is still unprepared when the sheet replaces it.
        seam.UpdateButton(slot, true);
        var button = slot.GetComponent<CrossPromoButton>()!;
        Assert.True(button.showsVideo);
        seam.UpdateButton(slot, true);
        var sheet = button.image!.Texture;
        Assert.Same(_promo.GetTexture(button.index), sheet);

        // Another player decodes the same file meanwhile; once it is done, so is the first decode.
        var other = new SceneObject("Other", new Zephyrdune.Engine.UI.RectTransform()).AddComponent<Zephyrdune.Engine.UI.RawImage>();
        var reference = other.SceneObject.AddComponent<PromoVideoPlayer>();
        reference.target = other;
        reference.source = flash.GetVideoLink(0);
        reference.Prepare();
        Assert.True(RunUntilReal(() => reference.IsPrepared));
        // One more frame lets a late completion of the first decode be delivered; if it still
        // wrote to the picture, the sheet comparison below would fail.
        Host.RunFrame();
        Assert.Same(sheet, button.image.Texture);
        Assert.False(button.videoPlayer!.IsPrepared);
        Assert.False(button.videoPlayer.IsPlaying);
    }

    [Fact]
    public void The_feed_parser_reads_a_bare_array_with_absent_texts_empty_and_refuses_other_shapes()
    {
        // The null entry becomes an item with empty texts instead of being dropped, so the third
        // entry keeps index 2. An explicit null and an absent key both read as empty, and the
        // unknown key is ignored.
        var feed = CrossPromoResponse.ParseFeed("""[{"name":"A","campaignId":"c1","resolution":null},null,{"bundleId":"b","extra":1}]""");
        Assert.Equal(3, feed.Count);
        Assert.Equal(("A", "c1", "", ""), (feed[0].name, feed[0].campaignId, feed[0].resolution, feed[0].imageLink));
        Assert.Equal("", feed[1].name);
        Assert.Equal("b", feed[2].bundleId);
        // An object around the array is refused even when it holds a list, and one wrongly typed
        // item or field fails the whole feed.
        foreach (var bad in new[] { "{}", "{\"array\":[]}", "not json", "[1]", "[{\"name\":{}}]" })
            Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => CrossPromoResponse.ParseFeed(bad));
    }

    [Fact]
    public void A_fetch_keeps_the_games_not_installed_stores_their_sheets_by_index_and_caches_the_feed()
    {
        // The installed game is left out before indexes are given, so the remaining two close up
        // to 0 and 1 and no file exists for index 2.
        AndroidDevice.Current = new AndroidDevice { CountryCode = "us", AppSetId = "app-set-1", InstalledPackages = new HashSet<string> { "com.zephyrdune.bouncebay" } };
        Fetch();
        Assert.Equal(["com.zephyrdune.orbitrunner", "com.zephyrdune.pulsegarden"], _promo.cpData.Select(d => d.response!.bundleId));
        Assert.True(File.Exists(_promo.media.PathOf(0)) && File.Exists(_promo.media.PathOf(1)));
        // Index 0 has no number in its file name; later indexes append theirs, as in data1.bin.
        Assert.EndsWith(Path.Combine("CrossPromoData", "data.bin"), _promo.media.PathOf(0));
        Assert.EndsWith(Path.Combine("CrossPromoData", "data1.bin"), _promo.media.PathOf(1));
        Assert.False(File.Exists(_promo.media.PathOf(2)));
        // Only the first sheet is decoded: 512 x 256 in cells of 128 is a grid of 4 by 2.
        Assert.True(_promo.HasTexture(0));
        Assert.False(_promo.HasTexture(1));
        Assert.Equal(new System.Numerics.Vector2(4, 2), _promo.GetGridSize(0));
        Assert.StartsWith("[{", OfflineData.GetString(CrossPromo.PROMO_SAVE));
    }

    [Fact]
    public void A_failed_fetch_falls_back_to_the_cache_and_an_unreadable_cache_is_deleted()
    {
        Fetch();
        Assert.Equal(3, _promo.cpData.Count);
        // This fault has no Count because it must outlast two fetches: the one that falls back to
        // the good cache and the one that meets the broken cache.
        Cloud.Faults.Add("/sdk/player/promo", new Fault(StatusCode: 500));
        // Clearing the responses held in memory keeps the next fetch from leaning on them, so the
        // saved feed has to supply the three campaigns.
        _promo.cpResponses = null;
        Fetch();
        Assert.Equal(3, _promo.cpData.Count);

        OfflineData.SetString(CrossPromo.PROMO_SAVE, "{broken");
        _promo.cpResponses = null;
        Fetch();
        Assert.Empty(_promo.cpData);
        Assert.Equal("", OfflineData.GetString(CrossPromo.PROMO_SAVE));
    }

    [Fact]
    public void Unchanged_sheets_are_not_downloaded_again_a_changed_link_replaces_the_file_and_a_failed_one_is_retried()
    {
        Fetch();
        // The write time stands in for a download count: storing the sheet again would change it.
        var first = File.GetLastWriteTimeUtc(_promo.media.PathOf(0));
        Assert.True(_promo.media.Holds(0, _promo.cpData[0].response!.imageLink));

        // The sheet of campaign 0 fails to download: no file is kept, so nothing broken is shown.
        File.Delete(_promo.media.PathOf(1));
        // The file at index 1 was just deleted, so this fetch has to download it. Count: 1 uses
        // the fault up on that request, which is why the following fetch can succeed.
        Cloud.Faults.Add("/sdk/promo/media/image/cp-bounce.png", new Fault(StatusCode: 503, Count: 1));
        Fetch();
        Assert.Equal(first, File.GetLastWriteTimeUtc(_promo.media.PathOf(0)));
        Assert.False(File.Exists(_promo.media.PathOf(1)));
        Assert.Contains(Errors, e => e.Contains("503", StringComparison.Ordinal) || e.Contains("HTTP", StringComparison.Ordinal));

        // The next fetch tries again.
        Fetch();
        Assert.True(File.Exists(_promo.media.PathOf(1)));

        // A feed whose campaign 0 now names another sheet replaces the stale file.
        Cloud.Faults.Add("/sdk/player/promo/fetch/v2", new Fault(StatusCode: 200, Body:
            $$"""[{"imageLink":"{{Cloud.SdkBase}}promo/media/image/cp-pulse.png","campaignId":"c9","bundleId":"com.x.y","resolution":"128x128"}]"""));
        Fetch();
        // The path depends on the index alone, so the new sheet lands where the old one was and
        // only the bytes tell them apart.
        Assert.True(File.ReadAllBytes(_promo.media.PathOf(0)).SequenceEqual(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "promo", "image", "cp-pulse.png"))));
    }

    [Fact]
    public void Fills_rotate_through_the_campaigns_releasing_the_last_picture_and_preloading_the_next()
    {
        Fetch();
        var button = NewButton();
        var shown = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            _promo.UpdateButton(button, true);
            shown.Add(button.index);
            Assert.True(_promo.HasTexture(button.index));
            Assert.True(_promo.HasTexture((button.index + 1) % 3));
            // Exactly two of the three textures may be held, the shown one and its successor. At
            // index 2 these are 2 and 0, so 1 must have been released by then.
            Assert.Equal(2, Enumerable.Range(0, 3).Count(_promo.HasTexture));
        }
        Assert.Equal([0, 1, 2, 0, 1], shown);
        Assert.Equal(5, _events.Count(e => e.Name == "vtsdk_ad_impression"));
    }

    /// <summary>
    /// The three fills all end at index 0, and campaign 2 stays undecoded although its file is on
    /// disk. A gap at index 1 therefore keeps the campaigns behind it from being shown as well.
    /// </summary>
    [Fact]
    public void A_campaign_without_its_file_is_skipped_and_the_one_after_it_is_never_preloaded()
    {
        Fetch();
        File.Delete(_promo.media.PathOf(1));
        var button = NewButton();
        for (int i = 0; i < 3; i++)
        {
            _promo.UpdateButton(button, true);
            Assert.Equal(0, button.index);
        }
        Assert.False(_promo.HasTexture(2));
    }

    [Fact]
    public void Without_promotion_switched_on_or_anything_to_show_the_button_hides()
    {
        var button = NewButton();
        var replacement = new SceneObject("Replacement");
        // Starts inactive, so finding it active later proves that the fill switched it on.
        replacement.SetActive(false);
        button.replacementObject = replacement;
        _promo.isEnableCP = false;
        _promo.UpdateButton(button, true);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(replacement.ActiveSelf);

        // Promotion is on now, but neither a fetch nor LoadDefaultData has run, so there is no
        // campaign to show and the button stays hidden.
        _promo.isEnableCP = true;
        _promo.UpdateButton(button, true);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_default_campaign_shows_without_a_feed_and_its_tap_opens_the_store_without_tracking()
    {
        // LoadDefaultData reads the streaming folder, so the default data and its image must be
        // there before it runs.
        foreach (var file in new[] { CrossPromo.DEFAULT_DATA_PATH, CrossPromo.DEFAULT_IMAGE_PATH })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", file), Path.Combine(StreamingPath, file));
        Assert.True(Run(_promo.LoadDefaultData()));
        Assert.True(_promo.HasDefaultCrossPromo());
        var button = NewButton();
        _promo.UpdateButton(button, true);
        // The default campaign lies outside cpData and is marked by index -1.
        Assert.Equal(-1, button.index);
        Assert.True(button.hasContent);
        button.OnButtonPressed();
        Assert.Equal(["market://details?id=com.zephyrdune.studio"], _opened);
        // Covers both the impression of the fill and the click of the tap; the opened link carries
        // no referrer either.
        Assert.Empty(_events);
    }

    /// <summary>
    /// Frames count from the top left but texture offsets from the bottom, so the row is flipped.
    /// Frame 5 of 4 by 2 is column 1 in the second row: x is 1/4 and y is 1 - 2/2 = 0. With zero
    /// columns the whole sheet is expected, scale 1 and offset 0, rather than a division by zero.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Frames => new()
    {
        // frame, columns, rows, offset x, offset y (from the bottom)
        { 0, 4, 2, 0f, 0.5f },
        { 3, 4, 2, 0.75f, 0.5f },
        { 5, 4, 2, 0.25f, 0f },
        { 7, 4, 2, 0.75f, 0f },
        { 0, 0, 2, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_frame_shows_its_cell_from_the_top_left(int frame, int columns, int rows, float x, float y)
    {
        var st = CrossPromoButton.FrameST(frame, columns, rows);
        Assert.Equal((x, y), (st.Z, st.W));
        Assert.Equal(columns > 0 ? (1f / columns, 1f / rows) : (1f, 1f), (st.X, st.Y));
    }

    [Fact]
    public void The_sheet_advances_one_cell_every_fifty_milliseconds_and_loops_after_all_cells()
    {
        Fetch();
        var button = NewButton();
        _promo.UpdateButton(button, true);
        Assert.Equal((4, 2), (button.crossPromoCol, button.crossPromoRow));
        var frames = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Just over the 0.05 s cell time, so each call moves on one cell; after 7 the eight
            // cells of the 4 by 2 sheet start again at 0.
            button.Advance(0.051f);
            frames.Add(button.crossPromoFrame);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0, 1, 2], frames);
        button.Advance(0.04f);
        Assert.Equal(2, button.crossPromoFrame);
        // Frame 2 is the third column of the top row: x 2/4, y 0.5, size 1/4 by 1/2. Without a
        // mask the cell is set through UvRect and not through the material.
        Assert.Equal(new Zephyrdune.Engine.Rect(0.5f, 0.5f, 0.25f, 0.5f), button.image!.UvRect);
    }

    /// <summary>
    /// Only the part before the x counts: 256x512 gives 256, and abcx128 does not turn to its
    /// height. Text that is no number, an empty string and zero all fall back to 256, so the cell
    /// size can always divide the sheet.
    /// </summary>
    public static TheoryData<string, int> Resolutions => new()
    {
        { "128x128", 128 },
        { "256x512", 256 },
        { "abcx128", 256 },
        { "", 256 },
        { "0x0", 256 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void The_cell_size_is_the_width_of_the_resolution_when_it_is_a_number(string resolution, int cell)
    {
        // The sheet is 1024 by 512, so cells of 128 make a grid of 8 by 4 and cells of 256 one of
        // 4 by 2.
        var data = new CrossPromo.CrossPromoData { response = new CrossPromoResponse { resolution = resolution }, texture = new Texture2D(1024, 512) };
        CrossPromo.UpdateCrossPromoImageInfo(data);
        Assert.Equal(cell, data.cellSize);
        Assert.Equal(new System.Numerics.Vector2(1024f / cell, 512f / cell), data.gridSize);
    }

    /// <summary>
    /// The referrer is escaped twice, because it is a query of its own inside the link's query: the
    /// equals sign becomes %3D and then %253D, a space %20 and then %2520. The bundle id is escaped
    /// once, so an ampersand in it cannot start another parameter. An empty campaign id leaves the
    /// referrer out altogether.
    /// </summary>
    public static TheoryData<string, string, string> StoreLinks => new()
    {
        // bundle id, campaign id, link opened
        { "com.a.b", "c1", "market://details?id=com.a.b&referrer=campaign_id%253Dc1" },
        { "com.a.b", "", "market://details?id=com.a.b" },
        { "com.a.b&x=1", "c 1", "market://details?id=com.a.b%26x%3D1&referrer=campaign_id%253Dc%25201" },
    };

    [Theory]
    [MemberData(nameof(StoreLinks))]
    public void A_tap_reports_the_click_and_opens_the_store_page_with_the_campaign_as_referrer(string bundle, string campaign, string expected)
    {
        // The campaign is put in by hand, so the tap on index 0 needs no fetch and the link
        // depends on the theory's values alone.
        _promo.cpResponses = [new CrossPromoResponse { bundleId = bundle, campaignId = campaign }];
        _promo.cpData.Add(new CrossPromo.CrossPromoData { response = _promo.cpResponses[0] });
        _promo.OnCrossPromoTap(0);
        Assert.Equal([expected], _opened);
        var click = Assert.Single(_events, e => e.Name == "vtsdk_ad_click");
        var data = Assert.IsType<CrossPromo.TrackCrossPromoData>(click.Data);
        Assert.Equal(("cross_promo", "rectangle", campaign, bundle), (data.placement_type, data.placement, data.campaign_id, data.bundle_id));
    }

    /// <summary>
    /// Accepted are http, https and market links with something after the scheme, whatever the
    /// scheme's case. An allowed scheme is not enough by itself: an empty rest or a line break is
    /// still refused, as are relative paths, empty text and null.
    /// </summary>
    public static TheoryData<string?, bool> Links => new()
    {
        { "https://example.org/x", true },
        { "http://127.0.0.1:5080/a", true },
        { "market://details?id=a", true },
        { "MARKET://details?id=a", true },
        { "market://", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "intent://x#Intent;end", false },
        { "ftp://host/x", false },
        { "/relative/path", false },
        { "https://", false },
        { "market://details?id=a\nb", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_and_store_links_are_opened_and_others_are_refused_with_a_log_line(string? url, bool opened)
    {
        Assert.Equal(opened, PromoLinks.Open(url, CrossPromo.TAG));
        Assert.Equal(opened ? 1 : 0, _opened.Count);
        // Each call has exactly one visible outcome, either one opened link or one log line with
        // Refused, and the return value agrees with it.
        Assert.Equal(opened ? 0 : 1, Errors.Count(e => e.Contains("Refused", StringComparison.Ordinal)));
    }
}
