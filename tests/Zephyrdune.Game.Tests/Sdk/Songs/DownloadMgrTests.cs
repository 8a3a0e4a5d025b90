/*
 * Tests song downloads against a local cloud that can be told to misbehave on a given path. A
 * download first asks the assets address and, if that fails, tries once more through the proxy;
 * the bytes must match the MD5 before they replace the file in the data folder, and the callbacks
 * then hear true or false. Publish puts content on the cloud and gives its address and hash, and
 * Download runs one item to its outcome. Most tests plant faults first and then check files,
 * callbacks and leftover temporary files.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk.Songs;

public sealed class DownloadMgrTests : SongCloudTest
{
    /// <summary>
    /// The two paths on which faults are planted: Assets hits the first attempt, Proxy the retry.
    /// </summary>
    private const string Proxy = "/sdk/game/proxy";
    private const string Assets = "/assets/";

    [Fact]
    public void A_download_lands_under_the_url_safe_base64_of_the_name_and_reports_success()
    {
        var bytes = Bytes(300_000);
        var (url, md5) = Publish("SongA", bytes);

        Assert.True(Download("SongA", url, md5));

        var path = DownloadMgr.GetFilePath("SongA");
        // The base64 padding stays in the file name: the five bytes of "SongA" give U29uZ0E= with
        // its equals sign.
        Assert.Equal(Path.Combine(DataPath, "U29uZ0E="), path);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.True(Downloads.IsFileExist("SongA", md5));
        Assert.False(Downloads.IsDownloading("SongA"));
        Assert.Empty(TempFiles());
    }

    /// <summary>
    /// Plain base64 would give Pz8/ and Pz8+. The slash would be read as a folder separator, so "_"
    /// and "-" stand in for the two characters.
    /// </summary>
    [Theory]
    [InlineData("???", "Pz8_")]
    [InlineData("??>", "Pz8-")]
    public void Names_whose_base64_holds_a_slash_or_plus_stay_one_file_of_the_data_folder(string name, string file)
    {
        Assert.Equal(Path.Combine(DataPath, file), DownloadMgr.GetFilePath(name));
        var (url, md5) = Publish("plain", Bytes(1000));
        Assert.True(Download(name, url, md5));
        Assert.True(File.Exists(Path.Combine(DataPath, file)));
    }

    [Fact]
    public void At_most_three_run_at_once_and_their_buffers_are_reused()
    {
        // Holds every reply back so that the first three downloads are still running when the
        // fourth is asked for.
        Cloud.Faults.Add(Assets, new Fault(Delay: TimeSpan.FromMilliseconds(400)));
        var items = new[] { "a", "b", "c" };
        var done = new List<string>();
        foreach (var item in items)
        {
            var (url, md5) = Publish(item, Bytes(5000));
            Downloads.RegisterCallbackDone(item, ok => done.Add(item + ":" + ok));
            Assert.True(Downloads.DownloadItem(item, url, md5));
        }
        // Asked again while it runs: served by the running download.
        Assert.True(Downloads.DownloadItem("a", BundleInfoUrl("a", 1), null));
        var (fourthUrl, fourthMd5) = Publish("d", Bytes(5000));
        // The fourth item is refused with false and not queued; the caller has to ask again, as
        // the loop further down does.
        Assert.False(Downloads.DownloadItem("d", fourthUrl, fourthMd5));
        Assert.All(items, item => Assert.True(Downloads.IsDownloading(item)));
        Assert.False(Downloads.IsDownloading("d"));

        Assert.True(RunUntilReal(() => done.Count == 3));
        // Sorted, because the order in which parallel downloads finish is not fixed.
        Assert.Equal(new[] { "a:True", "b:True", "c:True" }, done.Order());
        Assert.Equal((3, 3), Downloads.BufferCount);

        foreach (var item in new[] { "d", "e", "f" })
        {
            var (url, md5) = Publish(item, Bytes(5000));
            Assert.True(Download(item, url, md5));
        }
        // Three more downloads leave the pair as it was after the first three, so no new buffers
        // were made for them.
        Assert.Equal((3, 3), Downloads.BufferCount);
    }

    [Fact]
    public void A_valid_present_file_is_a_success_without_a_request_and_an_invalid_one_is_replaced()
    {
        var bytes = Bytes(2000);
        var (url, md5) = Publish("song", bytes);
        File.WriteAllBytes(DownloadMgr.GetFilePath("song"), bytes);
        // With both routes answering 500, a success can come from nothing but the file already
        // present.
        Cloud.Faults.Add(Assets, new Fault(StatusCode: 500));
        Cloud.Faults.Add(Proxy, new Fault(StatusCode: 500));

        bool? outcome = null;
        Downloads.RegisterCallbackDone("song", ok => outcome = ok);
        Assert.True(Downloads.DownloadItem("song", url, md5));
        // No frame runs between the request and this check, so the callback was called from within
        // DownloadItem itself.
        Assert.True(outcome);
        Assert.False(Downloads.IsDownloading("song"));

        Cloud.Faults.Clear();
        // Same length but other content, so it is the hash and not the size that rejects the file.
        File.WriteAllBytes(DownloadMgr.GetFilePath("song"), Bytes(2000, seed: 2));
        Assert.False(Downloads.IsFileExist("song", md5));
        Assert.True(Download("song", url, md5));
        Assert.Equal(bytes, File.ReadAllBytes(DownloadMgr.GetFilePath("song")));
    }

    [Fact]
    public void Hashes_match_in_either_case_and_the_old_file_stays_until_the_new_one_is_verified()
    {
        var old = Bytes(2000);
        var (url, md5) = Publish("song", old);
        File.WriteAllBytes(DownloadMgr.GetFilePath("song"), old);
        Cloud.Faults.Add(Assets, new Fault(StatusCode: 500));
        Cloud.Faults.Add(Proxy, new Fault(StatusCode: 500));
        Assert.True(Downloads.IsFileExist("song", md5.ToUpperInvariant()));
        Assert.True(Downloads.DownloadItem("song", url, md5.ToUpperInvariant()));
        Assert.False(Downloads.IsDownloading("song"));

        // A newer version that fails to arrive, or arrives damaged, leaves the old file in place.
        var fresh = Bytes(3000, seed: 3);
        (url, md5) = Publish("song", fresh);
        Assert.False(Download("song", url, md5.ToUpperInvariant()));
        Assert.Equal(old, File.ReadAllBytes(DownloadMgr.GetFilePath("song")));
        Cloud.Faults.Clear();
        // This time a reply does arrive, but with bytes that do not match the hash, so the check
        // has to fail before the old file is touched.
        Cloud.Faults.Add(Assets, new Fault(Body: "not the bundle"));
        Cloud.Faults.Add(Proxy, new Fault(Body: "not the bundle"));
        Assert.False(Download("song", url, md5.ToUpperInvariant()));
        Assert.Equal(old, File.ReadAllBytes(DownloadMgr.GetFilePath("song")));

        Cloud.Faults.Clear();
        Assert.True(Download("song", url, md5.ToUpperInvariant()));
        Assert.Equal(fresh, File.ReadAllBytes(DownloadMgr.GetFilePath("song")));
        Assert.Empty(TempFiles());
    }

    /// <summary>
    /// The ways in which an attempt can go wrong: error statuses, an empty 204, a body with the
    /// wrong content, a transfer cut after 10,000 of the 100,000 bytes, and a reply held longer
    /// than the stall time-out the tests set.
    /// </summary>
    public static TheoryData<Fault> FirstAttemptFaults => new()
    {
        new Fault(StatusCode: 404),
        new Fault(StatusCode: 500),
        new Fault(StatusCode: 204, Body: ""),
        new Fault(Body: "not the bundle"),
        new Fault(CutAfterBytes: 10_000),
        new Fault(Delay: TimeSpan.FromSeconds(30)),
    };

    [Theory]
    [MemberData(nameof(FirstAttemptFaults))]
    public void A_failed_first_attempt_is_retried_once_through_the_proxy(Fault fault)
    {
        // Far short of the held reply's 30 s, long enough that the healthy retry never looks stalled on a busy machine.
        Downloads.StallTimeout = TimeSpan.FromSeconds(3);
        var bytes = Bytes(100_000);
        var (url, md5) = Publish("song", bytes);
        Cloud.Faults.Add(Assets, fault);

        Assert.True(Download("song", url, md5));

        Assert.Equal(bytes, File.ReadAllBytes(DownloadMgr.GetFilePath("song")));
        Assert.Empty(TempFiles());
        // The failed first attempt is logged even though the download as a whole succeeds.
        Assert.Contains(Errors, e => e.StartsWith(DownloadMgr.TAG + " Error", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(FirstAttemptFaults))]
    public void When_the_proxy_fails_too_the_callbacks_get_false_and_no_file_is_left(Fault fault)
    {
        Downloads.StallTimeout = TimeSpan.FromSeconds(3);
        var (url, md5) = Publish("song", Bytes(100_000));
        Cloud.Faults.Add(Assets, fault);
        Cloud.Faults.Add(Proxy, fault);

        Assert.False(Download("song", url, md5));

        Assert.False(File.Exists(DownloadMgr.GetFilePath("song")));
        Assert.False(Downloads.IsFileExist("song", md5));
        Assert.Empty(TempFiles());
        // One item with two failed attempts counts two, so the retry did not take over the first
        // attempt's buffer.
        Assert.Equal((2, 2), Downloads.BufferCount);
    }

    [Fact]
    public void A_download_stopped_half_way_leaves_no_file()
    {
        var (url, md5) = Publish("song", Bytes(100_000));
        // Keeps the reply away long enough that the download is surely unfinished when its owner
        // is destroyed.
        Cloud.Faults.Add(Assets, new Fault(Delay: TimeSpan.FromSeconds(30)));
        Assert.True(Downloads.DownloadItem("song", url, md5));
        Host.RunFrames(2);

        // Destroying the owner has to clean up the running download too; the frames after it let
        // the destruction take effect.
        EngineObject.Destroy(Downloads.SceneObject);
        Host.RunFrames(2);

        Assert.False(File.Exists(DownloadMgr.GetFilePath("song")));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void A_level_without_a_hash_accepts_whatever_file_is_present()
    {
        var (url, _) = Publish("song", Bytes(1000));
        // A blank hash does not stand in for the file: with nothing on disk the answer is still
        // false.
        Assert.False(Downloads.IsFileExist("song", " "));
        Assert.True(Download("song", url, null));
        // Empty and blank hashes both mean that there is nothing to compare, so any present file
        // passes, whereas the real hash below is still checked.
        Assert.True(Downloads.IsFileExist("song", ""));
        Assert.True(Downloads.IsFileExist("song", " "));
        Assert.False(Downloads.IsFileExist("song", "0123456789abcdef0123456789ABCDEF"));
    }

    [Fact]
    public void Callbacks_run_once_per_registration_after_the_item_left_the_running_downloads()
    {
        var (url, md5) = Publish("song", Bytes(1000));
        var calls = new List<bool>();
        // Records whether the item still counts as downloading at the moment the callback runs, so
        // a false means that it had already been removed.
        Action<bool> callback = _ => calls.Add(Downloads.IsDownloading("song"));
        Downloads.RegisterCallbackDone("song", callback);
        Downloads.RegisterCallbackDone("song", callback);
        Downloads.RegisterCallbackDone("song", callback);
        // Takes away one registration, not all three of the same callback.
        Downloads.UnregisterCallbackDone("song", callback);

        Assert.Equal(0f, Downloads.GetProgression("song"));
        Assert.True(Download("song", url, md5));

        // Two of the three registrations are left, and the one the helper added; none saw the item still downloading.
        Assert.Equal(new[] { false, false }, calls);
    }

    /// <summary>
    /// Letters, digits and ~-_.*() pass unchanged and a space becomes a plus. Anything else becomes
    /// % and lower-case hex for each UTF-8 byte, so "é" gives the two escapes %c3%a9, and a real
    /// plus gives %2b, which keeps it apart from a space.
    /// </summary>
    [Theory]
    [InlineData("http://h/a b", "http%3a%2f%2fh%2fa+b")]
    [InlineData("x?y=1&z=+#", "x%3fy%3d1%26z%3d%2b%23")]
    [InlineData("é~-_.*()", "%c3%a9~-_.*()")]
    [InlineData("@\"`\\;'!$,{}|^[]<>%", "%40%22%60%5c%3b%27%21%24%2c%7b%7d%7c%5e%5b%5d%3c%3e%25")]
    public void Urls_are_escaped_byte_by_byte_for_the_proxy(string url, string escaped) =>
        Assert.Equal(escaped, Utils.EscapeURL(url));
}
