/*
 * Checks the helper routines for streaming files, delays, shaking, child removal, asset bundles
 * and pictures. A bare Runner component hosts the routines, and the tests pump frames until a
 * routine ends or for a fixed number when timing matters. Results arrive through callbacks, so the
 * tests capture them in locals and compare them with the errors that were logged. Input files are
 * written under the streaming folder first, and files placed beside it serve to test paths that
 * climb out.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class StreamingAndRoutineTests : EngineTest
{
    public sealed class Runner : Behaviour
    {
    }

    private readonly Runner _runner;

    public StreamingAndRoutineTests() => _runner = new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Starts the routine on the runner and pumps frames until it is done; the assertion turns a
    /// routine that never ends into a test failure.
    /// </summary>
    private void RunToEnd(System.Collections.IEnumerator routine)
    {
        var r = _runner.StartRoutine(routine);
        Assert.True(RunUntilReal(() => r.IsDone));
    }

    [Fact]
    public void Streaming_text_and_bytes_are_read_through_file_urls()
    {
        Directory.CreateDirectory(Path.Combine(StreamingPath, "Localizations"));
        File.WriteAllText(Path.Combine(StreamingPath, "Localizations", "EN.txt"), "hello|Hello");
        // The space in the name makes the read depend on the path being escaped and unescaped
        // correctly on its way through a URL.
        File.WriteAllBytes(Path.Combine(StreamingPath, "song bundle"), [1, 2, 3]);

        string? text = null;
        byte[]? bytes = null;
        RunToEnd(Utils.GetStreamingAssetText("Localizations/EN.txt", t => text = t));
        RunToEnd(Utils.GetStreamingAssetData("song bundle", b => bytes = b));
        Assert.Equal("hello|Hello", text);
        Assert.Equal([1, 2, 3], bytes);
    }

    [Fact]
    public void A_missing_streaming_file_hands_over_nothing()
    {
        string? text = null;
        // Starts non-empty, so the empty array asserted below proves that the callback ran and
        // replaced it.
        byte[]? bytes = [9];
        RunToEnd(Utils.GetStreamingAssetText("none.txt", t => text = t));
        RunToEnd(Utils.GetStreamingAssetData("none.bin", b => bytes = b));
        Assert.Equal("", text);
        Assert.Empty(bytes!);
    }

    [Fact]
    public void Streaming_reads_stay_inside_the_streaming_folder()
    {
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        string? text = null;
        // The file exists one level above the streaming folder, so the empty text comes from the
        // refusal and not from a missing file.
        RunToEnd(Utils.GetStreamingAssetText("../outside.txt", t => text = t));
        Assert.Equal("", text);
        Assert.Contains("Refused", Assert.Single(Errors));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_routine_still_ends()
    {
        File.WriteAllText(Path.Combine(StreamingPath, "a.txt"), "a");
        // RunToEnd also asserts completion here: the exception from the callback must end up in
        // the log and not leave the routine hanging.
        RunToEnd(Utils.GetStreamingAssetText("a.txt", _ => throw new InvalidOperationException("boom")));
        Assert.Equal("[Vantoro]boom", Assert.Single(Errors));
    }

    [Fact]
    public void A_record_is_read_from_a_full_path_and_bad_bytes_give_no_callback()
    {
        var configDir = Path.Combine(StreamingPath, "Config");
        Directory.CreateDirectory(configDir);
        File.WriteAllBytes(Path.Combine(configDir, "data.bin"), RecordSerializer.Serialize(new GameConfig { cfgId = "built-in" }));
        File.WriteAllText(Path.Combine(configDir, "bad.bin"), "not a record");

        var got = new List<GameConfig>();
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "data.bin"), got.Add));
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "bad.bin"), got.Add));
        RunToEnd(Utils.GetStreamingAssetData<GameConfig>(Path.Combine(configDir, "missing.bin"), got.Add));
        // Three reads give one callback. The undecodable file and the missing one each log an
        // error instead, which makes the 2 counted next.
        Assert.Equal(["built-in"], got.Select(c => c.cfgId));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Delays_wait_game_time_or_real_time()
    {
        var calls = new List<string>();
        // With game time stopped, twelve frames let the real-time delay of 0.1 seconds run out
        // while the game-time one makes no progress.
        Clock.TimeScale = 0f;
        _runner.StartRoutine(Utils.DelayRun(0.1f, () => calls.Add("game")));
        _runner.StartRoutine(UtilsExt.DelayRunRealTime(0.1f, () => calls.Add("real")));
        // Covers a delay that has no action to call; it must add nothing to the list.
        _runner.StartRoutine(Utils.DelayRun(0f, null));
        Host.RunFrames(12);
        Assert.Equal(["real"], calls);
        // The game delay was started while time stood still and picks up here, so it needs no
        // restart to fire.
        Clock.TimeScale = 1f;
        Host.RunFrames(12);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void Shaking_moves_the_target_and_puts_it_back()
    {
        var target = new SceneObject("target");
        var origin = new Vector3(1, 2, 3);
        target.Transform.LocalPosition = origin;
        var done = 0;
        var moved = false;
        var r = _runner.StartRoutine(Utils.StartShaking(target, 0.1f, 0.5f, () => done++));
        // Every frame is checked until the routine ends: X may stray at most 0.5 from its origin,
        // so it stays between 0.5 and 1.5, and Z must keep its value of 3.
        while (!r.IsDone)
        {
            var p = target.Transform.LocalPosition;
            // Accumulated over the frames, because a single one might happen to show the target at
            // its origin.
            moved |= p != origin;
            Assert.Equal(origin.Z, p.Z);
            Assert.InRange(p.X, origin.X - 0.5f, origin.X + 0.5f);
            Host.RunFrame();
        }
        Assert.True(moved);
        Assert.Equal(origin, target.Transform.LocalPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Shaking_for_no_time_calls_back_at_once_without_moving()
    {
        var target = new SceneObject("target");
        var done = false;
        _runner.StartRoutine(Utils.StartShaking(target, 0f, 1f, () => done = true));
        // No frame has run since StartRoutine, so the callback must fire within the routine's
        // first step.
        Assert.True(done);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }

    [Fact]
    public void Children_are_removed_at_once_or_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent);
        var b = new SceneObject("b", parent);
        Utils.RemoveAllChildren(parent.Transform);
        Assert.True(a.IsDestroyed && b.IsDestroyed);

        var c = new SceneObject("c", parent);
        Utils.RemoveAllChildren(parent.Transform, paramInstant: false);
        // Without the instant flag the child is switched off straight away but is destroyed later,
        // so code running in the same frame can still reach it.
        Assert.False(c.ActiveSelf);
        Assert.False(c.IsDestroyed);
        var d = new SceneObject("d", parent);
        Utils.DestroyChildren(parent.Transform);
        Host.RunFrame();
        // One frame is enough for both deferred ways of removal, the one used for c and the one
        // used for d.
        Assert.True(c.IsDestroyed && d.IsDestroyed);
        Utils.RemoveAllChildren(null);
    }

    [Fact]
    public void Removing_all_children_asks_the_engine_to_unload_unused_assets()
    {
        var asked = 0;
        void Count() => asked++;
        Resources.UnloadingUnusedAssets += Count;
        try
        {
            var parent = new SceneObject("parent");
            _ = new SceneObject("a", parent);
            Utils.RemoveAllChildren(parent.Transform);
            Utils.RemoveAllChildren(parent.Transform, paramInstant: false);
            Utils.RemoveAllChildren(null);
        }
        finally
        {
            Resources.UnloadingUnusedAssets -= Count;
        }
        // Both removal modes ask once each, and the call with a null parent does not ask, hence 2.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_streaming_bundle_is_loaded_at_once_and_a_missing_or_climbing_one_gives_none()
    {
        Directory.CreateDirectory(Path.Combine(StreamingPath, "Songs"));
        // The entry is disposed before the archive, and both before the load below; the archive
        // writes its directory on disposal and cannot be read as a zip until then.
        using (var zip = new System.IO.Compression.ZipArchive(File.Create(Path.Combine(StreamingPath, "Songs", "demo")), System.IO.Compression.ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry("notes.txt").Open())
            entry.Write("hello"u8);
        File.WriteAllText(Path.Combine(Root, "outside"), "x");

        var got = new List<AssetBundle?>();
        var r = _runner.StartRoutine(Utils.GetStreamingAssetBundle("Songs/demo", got.Add));
        // The callback has already run when StartRoutine returns, yet the routine yields once
        // more, so it is done only after the next frame.
        Assert.Single(got);
        Assert.False(r.IsDone);
        Host.RunFrame();
        Assert.True(r.IsDone);
        Assert.Equal(["notes.txt"], got[0]!.GetAllAssetNames());
        // Released here because the same file is loaded again further down.
        got[0]!.Unload(true);

        RunToEnd(Utils.GetStreamingAssetBundle("Songs/none", got.Add));
        RunToEnd(Utils.GetStreamingAssetBundle("../outside", got.Add));
        RunToEnd(Utils.GetStreamingAssetBundle("Songs/demo", _ => throw new InvalidOperationException("boom")));
        // One bundle and two nulls: a missing or refused bundle still calls back with null. The
        // throwing callback adds no entry and shows up in the log instead.
        Assert.Equal(3, got.Count);
        Assert.Null(got[1]);
        Assert.Null(got[2]);
        Assert.Contains(Errors, e => e.StartsWith("[AssetBundle]") && e.Contains("leaves its folder"));
        Assert.Contains("[AssetBundle]boom", Errors);
    }

    [Fact]
    public void A_picture_from_a_url_is_decoded_and_a_failed_download_only_logs()
    {
        File.WriteAllBytes(Path.Combine(StreamingPath, "pic.bmp"), Bmp());
        Texture2D? picture = null;
        RunToEnd(Utils.GetTextureFromURL(new Uri(Path.Combine(StreamingPath, "pic.bmp")).AbsoluteUri, t => picture = t));
        Assert.NotNull(picture);
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        // Pixel (0, 0) is red and (1, 0) is blue, which shows that the colour bytes were reordered
        // from BGR and that the columns were not mirrored.
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), picture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), picture.GetPixel(1, 0));

        using var server = new LoopbackHttp(404, "gone");
        var calls = 0;
        RunToEnd(Utils.GetTextureFromURL(server.Url("pic.png"), _ => calls++));
        File.WriteAllText(Path.Combine(StreamingPath, "not-a-picture.png"), "text");
        RunToEnd(Utils.GetTextureFromURL(new Uri(Path.Combine(StreamingPath, "not-a-picture.png")).AbsoluteUri, _ => calls++));
        // Neither the 404 nor the file that is no picture may reach the callback, and each logs
        // one error, which gives the 2 below.
        Assert.Equal(0, calls);
        Assert.Contains(Errors, e => e.StartsWith("[Vantoro][Load Texture Error]"));
        Assert.Equal(2, Errors.Count());
    }

    // A 2×1 24-bit bitmap: red, then blue (rows bottom-up, BGR, padded to four bytes).
    private static byte[] Bmp()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("BM"u8);
        // The file size is 54 bytes of headers (14 for the file, 40 for the image) plus 8 bytes of
        // pixels.
        w.Write(54 + 8);
        w.Write(0);
        w.Write(54);
        w.Write(40);
        w.Write(2);
        w.Write(1);
        w.Write((short)1);
        w.Write((short)24);
        w.Write(0);
        w.Write(8);
        w.Write(2835);
        w.Write(2835);
        w.Write(0);
        w.Write(0);
        // Two pixels of three bytes take 6, and two zeros pad the row to 8, the image size written
        // above. The bytes 0, 0, 255 are red and 255, 0, 0 are blue.
        w.Write([0, 0, 255, 255, 0, 0, 0, 0]);
        w.Flush();
        return stream.ToArray();
    }
}
