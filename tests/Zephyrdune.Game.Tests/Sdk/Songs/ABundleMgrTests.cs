/*
 * Covers the song bundle manager: the registry of downloadable songs, the paths and addresses it
 * gives out, and the loading of bundles and their assets. LoadDatabase runs the hub's
 * InitDatabase, and the manager's registry then reflects those levels. BuiltIn and WriteBundle
 * place the files, and Run drives a coroutine over real time until it ends. The current bundle
 * carries over from one request to the next within a test, so the order of the calls is part of
 * what is checked.
 */
using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Game.Tests.Sdk.Songs;

public sealed class ABundleMgrTests : EngineTest
{
    private readonly GameApplication _hub;
    private readonly ABundleMgr _bundles;

    public ABundleMgrTests()
    {
        _hub = new SceneObject("hub").AddComponent<GameApplication>();
        _bundles = new SceneObject("bundles").AddComponent<ABundleMgr>();
    }

    [Fact]
    public void The_registry_holds_every_song_that_is_not_built_in_with_a_matching_copy()
    {
        var glasswing = BuiltIn("Glasswing", [1, 2, 3]);
        var saltlight = BuiltIn("Saltlight", [4, 5, 6]);
        var tidal = BuiltIn("Tidal", [7, 8, 9]);
        LoadDatabase("Glasswing,Saltlight,Emberline, Tidal",
            Level(1, "Glasswing", 3, glasswing),
            Level(2, "Saltlight", 3, saltlight.ToUpperInvariant()),
            Level(3, "Emberline", 4, "0123456789abcdef0123456789abcdef"),
            Level(4, "Tidal", 5, tidal),
            Level(5, "Intro", 6, "aaaa"),
            Level(6, "INTRO", 7, "bbbb"),
            Level(7, "Nohash", 8, null));

        // Built in: listed, and its copy has exactly the level's hash.
        Assert.False(_bundles.IsBundle("Glasswing"));
        // The copy is looked for under the lower-case name, whatever case the level uses.
        Assert.Equal(Path.Combine(StreamingPath, "Songs/glasswing"), _bundles.GetBundlePath("Glasswing"));
        // Downloadable: an upper-case hash, no copy, not listed (" Tidal" is not "Tidal": no trimming).
        foreach (var name in new[] { "Saltlight", "Emberline", "Tidal", "Nohash" })
            Assert.True(_bundles.IsBundle(name), name);
        // A song that counts as a bundle gets its path from the download manager, even though a
        // file named tidal sits in the streaming folder.
        Assert.Equal(DownloadMgr.GetFilePath("Tidal"), _bundles.GetBundlePath("Tidal"));
        Assert.Null(_bundles.GetBundleInfo("Nohash")!.MD5);

        var intro = _bundles.GetBundleInfo("intro")!;
        // Both spellings return the same entry. "Intro" came first with version 6, so the later
        // "INTRO" with version 7 neither replaces it nor adds another.
        Assert.Same(intro, _bundles.GetBundleInfo("INTRO"));
        Assert.Equal(("intro", "6", "aaaa"), (intro.Name, intro.Version, intro.MD5));
        // Seven levels give five entries: Glasswing is left out as built in, and INTRO falls
        // together with Intro.
        Assert.Equal(5, _bundles.Count);
        Assert.Null(_bundles.GetBundleInfo("Missing"));
        Assert.Equal(_bundles.IsBundle("SALTLIGHT"), _bundles.IsBundle("saltlight"));
    }

    [Fact]
    public void Without_the_parameter_every_song_is_downloadable_and_a_second_build_keeps_the_first_entries()
    {
        var hash = BuiltIn("Glasswing", [1]);
        LoadDatabase(null, Level(1, "Glasswing", 1, hash));
        // The copy and its hash match here, yet without the LocalLevels parameter that is not
        // enough to count as built in.
        Assert.True(_bundles.IsBundle("Glasswing"));
        var first = _bundles.GetBundleInfo("Glasswing");

        // The second database offers Glasswing with another version and hash. The entry object
        // from the first build stays, and just the new name Saltlight is added.
        LoadDatabase(null, Level(1, "Glasswing", 2, "other"), Level(2, "Saltlight", 1, null));
        Assert.Same(first, _bundles.GetBundleInfo("Glasswing"));
        Assert.True(_bundles.IsBundle("Saltlight"));
    }

    [Fact]
    public void The_download_url_names_the_product_version_and_lower_case_name()
    {
        LoadDatabase(null, Level(1, "SongA", 12, null));
        // The version and the name are the last two parts of the path: SongA at version 12 ends in
        // /android/12/songa.
        Assert.Equal(AssetServer.BaseURL + "games/a7c0e19d42b6f8053c1d9e72/android/12/songa", _bundles.GetBundleInfo("SongA")!.URL);
    }

    [Fact]
    public void A_built_in_bundle_hands_out_its_beatmaps_and_music()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Songs", "glasswing");
        Directory.CreateDirectory(Path.Combine(StreamingPath, "Songs"));
        File.Copy(source, Path.Combine(StreamingPath, "Songs", "glasswing"));
        // The hash is computed from the real file, so the copy passes the built-in check however
        // the bundle's content may change.
        LoadDatabase("Glasswing", Level(1, "Glasswing", 1, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(source)))));
        Assert.False(_bundles.IsBundle("Glasswing"));

        Assert.True(Run(_bundles.RequestingAssetBundle("Glasswing", _bundles.GetBundlePath("Glasswing"))));
        Assert.NotNull(_bundles.currentBundle);
        // The name is kept as it was requested, although the file itself is named in lower case.
        Assert.Equal("Glasswing", _bundles.curBundleName);

        // missing starts out as a real object, so finding it null later proves that the callback
        // ran and passed null.
        EngineObject? beatmap = null, music = null, missing = new TextAsset("x", []);
        Assert.True(Run(_bundles.StartLoadingAsset("skyvault_normal", a => beatmap = a)));
        Assert.True(Run(_bundles.StartLoadingMusicAsset(a => music = a)));
        Assert.True(Run(_bundles.StartLoadingAsset("no such asset", a => missing = a)));
        Assert.Contains("\n[General]", Assert.IsType<TextAsset>(beatmap).Text);
        Assert.True(Assert.IsType<AudioClip>(music).Length > 1f);
        Assert.Null(missing);

        // Unloading keeps what was loaded; the next request destroys the previous bundle's assets.
        _bundles.UnloadBundle();
        Assert.Null(_bundles.currentBundle);
        Assert.True(beatmap.IsAlive());
        Assert.True(Run(_bundles.RequestingAssetBundle("Glasswing", _bundles.GetBundlePath("Glasswing"))));
        Assert.NotNull(_bundles.currentBundle);
        // This request comes while the same song's bundle is loaded. The asset fetched after it
        // must be alive, so clearing the previous bundle must not touch what the new one hands
        // out.
        Assert.True(Run(_bundles.RequestingAssetBundle("Glasswing", _bundles.GetBundlePath("Glasswing"))));
        EngineObject? again = null;
        Assert.True(Run(_bundles.StartLoadingAsset("skyvault_normal", a => again = a)));
        Assert.True(again.IsAlive());

        // A name that climbs out of the streaming folder is refused, and the previous song is not left in its place.
        Assert.Null(_bundles.GetBundlePath("../../outside"));
        Assert.Contains(Errors, e => e.Contains("leaves its folder"));
        // The refused name has a null path; the request still has to run to its end and leave no
        // current bundle.
        Assert.True(Run(_bundles.RequestingAssetBundle("../../outside", null)));
        Assert.Null(_bundles.currentBundle);
    }

    [Fact]
    public void Without_a_bundle_or_with_a_broken_file_assets_come_back_null()
    {
        // Collects each answer, so the comparison below also proves that both callbacks ran
        // exactly once.
        var calls = new List<EngineObject?>();
        Assert.True(Run(_bundles.StartLoadingAsset("a", calls.Add)));
        var broken = Path.Combine(Root, "broken");
        File.WriteAllText(broken, "not a bundle");
        // A file that is no bundle ends the request normally with nothing loaded, instead of
        // throwing or hanging.
        Assert.True(Run(_bundles.RequestingAssetBundle("Broken", broken)));
        Assert.Null(_bundles.currentBundle);
        Assert.True(Run(_bundles.StartLoadingMusicAsset(calls.Add)));
        Assert.Equal(new EngineObject?[] { null, null }, calls);
        // The callback may be null; the routine must still finish.
        Assert.True(Run(_bundles.StartLoadingAsset("a", null)));
    }

    [Fact]
    public void Overlapping_requests_share_a_running_load_and_the_latest_request_wins()
    {
        // Both bundles hold an asset of the same name with different text, so the text tells which
        // bundle an asset came from.
        var first = WriteBundle("first", ("a.txt", "one"u8.ToArray()));
        var second = WriteBundle("second", ("a.txt", "two"u8.ToArray()));

        // Started without waiting, so that the second request meets the first one's load still
        // running.
        var a = Start(_bundles.RequestingAssetBundle("First", first));
        var b = Start(_bundles.RequestingAssetBundle("First", first));
        Assert.True(RunUntilReal(() => a.IsDone && b.IsDone));
        Assert.Equal(first, _bundles.currentBundle!.FilePath);

        // With nothing loaded both loads start at once; the first one to land is not the one asked for last.
        _bundles.UnloadBundle();
        var c = Start(_bundles.RequestingAssetBundle("Second", second));
        var d = Start(_bundles.RequestingAssetBundle("First", first));
        Assert.True(RunUntilReal(() => c.IsDone && d.IsDone));
        Assert.Equal(first, _bundles.currentBundle!.FilePath);
        // The name has to follow the winning request as well, or it would describe a bundle other
        // than the loaded one.
        Assert.Equal("First", _bundles.curBundleName);

        // The overtaken bundle was unloaded, not left loaded behind the current one.
        Assert.True(Run(_bundles.RequestingAssetBundle("Second", second)));
        Assert.Equal(second, _bundles.currentBundle!.FilePath);
        TextAsset? text = null;
        Assert.True(Run(_bundles.StartLoadingAsset("a.txt", x => text = x as TextAsset)));
        Assert.Equal("two", text!.Text);
    }

    [Fact]
    public void A_character_request_naming_the_loaded_bundle_keeps_it()
    {
        // Both names contain "hero_", and the later match wins, so the request for that part below
        // yields the skin and not the model.
        var hero = WriteBundle("hero", ("hero_model.txt", "model"u8.ToArray()), ("hero_skin.txt", "skin"u8.ToArray()));
        Assert.True(Run(_bundles.RequestingCharacterAsset("Hero", hero)));
        var loaded = _bundles.currentCharacterBundle;
        Assert.NotNull(loaded);

        Assert.True(Run(_bundles.RequestingCharacterAsset("Hero", hero)));
        // The same object, not merely an equal one: the second request did not load the bundle
        // again.
        Assert.Same(loaded, _bundles.currentCharacterBundle);
        TextAsset? skin = null;
        Assert.True(Run(_bundles.StartLoadingCharacterAsset("hero_", x => skin = x as TextAsset)));
        Assert.Equal("skin", skin!.Text);
    }

    /// <summary>
    /// The part picks the last name containing it, the music search the first name that qualifies.
    /// So "song" among song.mp3 and song.ogg gives song.ogg, while the music is song.mp3. In the
    /// last row nothing contains "zz", and neither song.wav nor SONG.OGG counts as music, since the
    /// ending is matched by case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a_normal.txt", "b_normal.txt", "c.ogg" }, "normal", "b_normal.txt", "c.ogg")]
    [InlineData(new[] { "notes.txt", "song.mp3", "song.ogg" }, "song", "song.ogg", "song.mp3")]
    [InlineData(new[] { "notes.txt", "song.wav", "SONG.OGG" }, "zz", null, null)]
    public void Asset_names_are_chosen_by_substring_last_and_music_first(string[] names, string part, string? byPart, string? musicName)
    {
        Assert.Equal(byPart, ABundleMgr.LastContaining(names, part));
        Assert.Equal(musicName, ABundleMgr.FirstMusic(names));
    }

    [Fact]
    public void Content_entries_are_found_by_name_and_platform_and_updated_in_place()
    {
        var info = new GameDLCInfo();
        Assert.Null(info.FindEntry("a", "android"));
        info.UpdateEntry("a", "android", "song", 2, "h1");
        info.UpdateEntry("a", "ios", "song", 3, "h2");
        info.UpdateEntry("a", "android", "remix", 4, "h3");
        // Three updates make two entries: the third has the name and platform of the first and
        // overwrites its category, version and hash, while the ios entry stays separate.
        Assert.Equal(2, info.entries!.Length);
        var entry = info.FindEntry("a", "android")!;
        Assert.Equal(("a", "android", "remix", 4, "h3"), (entry.name, entry.platform, entry.category, entry.version, entry.hash));
        Assert.Equal(1, new GameDLCEntry().version);
    }

    /// <summary>
    /// Fills in the Android version and hash, in line with the android part of the address expected
    /// above.
    /// </summary>
    private static LevelData Level(int id, string name, int version, string? hash) =>
        new() { LevelId = id, Name = name, AndroidVersion = version, AndroidHash = hash };

    /// <summary>
    /// Null leaves the LocalLevels row out of the database altogether, which is how a test gets the
    /// case without the parameter.
    /// </summary>
    private void LoadDatabase(string? localLevels, params LevelData[] levels)
    {
        var parameters = localLevels is null ? [] : new[] { new GameParameterData { Name = "LocalLevels", Value = localLevels } };
        Assert.True(Run(_hub.InitDatabase(new DatabaseBuilder().Append(levels).Append(parameters).Build())));
    }

    /// <summary>Writes a built-in copy of the song; returns its MD5.</summary>
    private string BuiltIn(string name, byte[] bytes)
    {
        var folder = Path.Combine(StreamingPath, "Songs");
        Directory.CreateDirectory(folder);
        // Written in lower case because that is the name the manager looks for. The hash returned
        // is lower-case hex too, which the built-in check needs to match exactly.
        File.WriteAllBytes(Path.Combine(folder, name.ToLowerInvariant()), bytes);
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>
    /// A bundle here is a plain zip archive whose entry names serve as asset names.
    /// </summary>
    private string WriteBundle(string name, params (string Name, byte[] Data)[] entries)
    {
        var path = Path.Combine(Root, name);
        using var file = File.Create(path);
        // Declared after the file so that it is disposed first: closing the archive writes its
        // directory, for which the file must still be open. Both are closed by the time the caller
        // receives the path.
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Closed on each pass, since an archive being created allows one open entry at a time.
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(data);
        }
        return path;
    }

    private Routine Start(IEnumerator routine) => _bundles.StartRoutine(routine);

    /// <summary>
    /// False means that the routine did not finish within the time RunUntilReal allows, so callers
    /// assert on the result to catch a hang.
    /// </summary>
    private bool Run(IEnumerator routine)
    {
        var handle = Start(routine);
        return RunUntilReal(() => handle.IsDone);
    }
}
