/*
 * Tests loading, sharing, damage and unloading of asset bundles, using a small song bundle written
 * to a temporary folder for each test. Loading reads on another thread but completes on the main
 * thread as frames run, so the helpers Wait and RunUntil keep the headless host running until an
 * operation is done. Errors are captured and counted, because a failed load gives null and a
 * logged error instead of an exception. A path stays taken while its bundle is loaded, which is
 * why the order of loads and unloads matters in these tests.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Zephyrdune.Engine.Tests.Audio;
using Zephyrdune.Engine.Tests.Storage;

namespace Zephyrdune.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private const string SkyvaultText = "[General]\nAudioFilename: music.wav\n\n[Skyvault]\n1.0,0\n";
    private const string KestrelText = "[General]\nAudioFilename: music.wav\n\n[Kestrel]\n1.0,0,2\n";
    private static readonly string[] SongNames = ["music.wav", "skyvault_normal.txt", "kestrel_hard.txt"];

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;
    private readonly string _song;

    public AssetBundleTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataPath = _folder.Combine("data") });
        _song = TestBundle.Write(_folder.Combine("song"),
            (SongNames[0], TestAudio.Wav(2.0)),
            (SongNames[1], Encoding.UTF8.GetBytes(SkyvaultText)),
            (SongNames[2], Encoding.UTF8.GetBytes(KestrelText)));
    }

    public void Dispose()
    {
        // The host goes before the folder, since its data path lies inside it.
        _host.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_bundle_lists_its_assets_in_order_and_loads_texts_and_clips()
    {
        var request = AssetBundle.LoadFromFileAsync(_song);
        bool completedOnMainThread = false;
        request.Completed += _ => completedOnMainThread = MainThread.IsMainThread;
        // Not done even if the reading is quick: completion needs a frame, and none has run yet.
        Assert.False(request.IsDone);

        var bundle = Wait(request).AssetBundle;

        Assert.NotNull(bundle);
        Assert.True(completedOnMainThread);
        Assert.Equal("song", bundle.Name);
        Assert.Equal(SongNames, bundle.GetAllAssetNames());

        var text = Assert.IsType<TextAsset>(LoadAsset(bundle, "skyvault_normal.txt"));
        Assert.Equal("skyvault_normal", text.Name);
        Assert.Equal(SkyvaultText, text.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(SkyvaultText), text.Bytes);

        var clip = Assert.IsType<AudioClip>(LoadAsset(bundle, "music.wav"));
        Assert.Equal(2.0, clip.Length, 4);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1, clip.Channels);

        // A second load gives the object that is already loaded, and names are matched without
        // regard to case.
        Assert.Same(clip, LoadAsset(bundle, "music.wav"));
        Assert.Same(text, LoadAsset(bundle, "SKYVAULT_NORMAL.TXT"));
        // A name the bundle lacks gives null without an error, as the empty error list below
        // confirms.
        Assert.Null(LoadAsset(bundle, "missing.txt"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Routines_wait_for_the_bundle_and_its_assets()
    {
        var loader = new SceneObject("loader").AddComponent<Loader>();
        var routine = loader.StartRoutine(loader.Load(_song, "kestrel_hard.txt"));

        Assert.True(RunUntil(() => routine.IsDone));

        Assert.Equal(KestrelText, (loader.Result as TextAsset)?.Text);
    }

    /// <summary>
    /// Each function turns the bytes of a whole bundle into a spoilt file, or gives null when no
    /// file is to be written. The damaged entry keeps its length and changes one byte, so it has to
    /// be noticed from the contents; the clone leaves the input untouched.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> Damages => new()
    {
        { "missing file", _ => null },
        { "empty file", _ => [] },
        { "not a zip archive", _ => Encoding.ASCII.GetBytes("certainly not a bundle") },
        { "cut short", b => b[..(b.Length / 2)] },
        { "damaged entry", b => { var c = (byte[])b.Clone(); c[200] ^= 0x5A; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_not_a_whole_bundle_loads_as_null_with_an_error(string damage, Func<byte[], byte[]?> spoil)
    {
        var path = _folder.Combine("spoilt");
        var bytes = spoil(File.ReadAllBytes(_song));
        if (bytes is not null)
            File.WriteAllBytes(path, bytes);

        var request = Wait(AssetBundle.LoadFromFileAsync(path));

        Assert.True(request.AssetBundle is null, damage);
        Assert.Contains(_log.Errors, e => e.Contains(path, StringComparison.Ordinal));
        Assert.Null(AssetBundle.LoadFromFile(path));
        // One error from the asynchronous load and one from the load at once.
        Assert.Equal(2, _log.Errors.Length);
        // Failed loads must not get in the way of a good bundle.
        Assert.NotNull(Wait(AssetBundle.LoadFromFileAsync(_song)).AssetBundle);
    }

    [Fact]
    public void Two_loads_of_one_path_in_flight_share_one_bundle_and_a_loaded_bundle_is_refused_until_unloaded()
    {
        var first = AssetBundle.LoadFromFileAsync(_song);
        // The same file written with an extra "." segment, so paths must be normalized before they
        // are compared.
        var second = AssetBundle.LoadFromFileAsync(Path.Combine(_folder.Path, ".", "song"));
        Wait(first);
        Wait(second);

        Assert.NotNull(first.AssetBundle);
        Assert.Same(first.AssetBundle, second.AssetBundle);
        Assert.Empty(_log.Errors);

        var third = AssetBundle.LoadFromFileAsync(_song);
        // A refusal is decided at the call, so the request is done without a frame having run.
        Assert.True(third.IsDone);
        Assert.Null(third.AssetBundle);
        Assert.Single(_log.Errors);

        // Unloading frees the path but does not bring the old object back into use; the next load
        // makes a new one.
        first.AssetBundle.Unload(false);
        var again = Wait(AssetBundle.LoadFromFileAsync(_song)).AssetBundle;
        Assert.NotNull(again);
        Assert.NotSame(first.AssetBundle, again);
    }

    [Fact]
    public void A_load_at_once_shares_a_running_load_of_the_same_path()
    {
        var running = AssetBundle.LoadFromFileAsync(_song);

        var bundle = AssetBundle.LoadFromFile(_song);

        Assert.NotNull(bundle);
        Assert.Equal(SongNames, bundle.GetAllAssetNames());
        // The load at once completes the running request itself, before a frame has run.
        Assert.True(running.IsDone);
        Assert.Same(bundle, running.AssetBundle);
        // Later frames must not complete the request again or put another bundle in it.
        _host.RunFrames(2);
        Assert.Same(bundle, running.AssetBundle);
        // Sharing ends once the bundle is loaded, so this call is refused with the one error
        // counted below.
        Assert.Null(AssetBundle.LoadFromFile(_song));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Unloading_with_the_loaded_objects_destroys_them_and_stops_their_sound()
    {
        var bundle = Wait(AssetBundle.LoadFromFileAsync(_song)).AssetBundle!;
        var clip = (AudioClip)LoadAsset(bundle, "music.wav")!;
        var text = LoadAsset(bundle, "kestrel_hard.txt")!;
        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        _host.RunFrames(3);

        // Passing true destroys what was loaded from the bundle, so the playing source has to stop
        // and let go of its clip.
        bundle.Unload(true);

        Assert.True(clip.IsDestroyed);
        Assert.True(text.IsDestroyed);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.False(bundle.IsLoaded);
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Null(LoadAsset(bundle, "music.wav"));
        // The error comes from asking the unloaded bundle for an asset; unloading itself logs
        // none.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Unloading_without_the_loaded_objects_keeps_them_usable()
    {
        var bundle = Wait(AssetBundle.LoadFromFileAsync(_song)).AssetBundle!;
        var clip = (AudioClip)LoadAsset(bundle, "music.wav")!;
        // Started but not awaited, so it is still open at the unload and must deliver its text
        // afterwards.
        var pending = bundle.LoadAssetAsync("skyvault_normal.txt");

        bundle.Unload(false);
        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        _host.RunFrames(6);

        Assert.False(clip.IsDestroyed);
        Assert.True(source.IsPlaying);
        Assert.Equal(SkyvaultText, (Wait(pending).Asset as TextAsset)?.Text);
    }

    [Fact]
    public void An_audio_entry_that_does_not_decode_loads_as_null_with_an_error()
    {
        var path = TestBundle.Write(_folder.Combine("broken"), ("music.ogg", Encoding.ASCII.GetBytes("no vorbis here")));
        // The archive itself is whole, so the bundle opens; the failure shows when its entry is
        // decoded.
        var bundle = Wait(AssetBundle.LoadFromFileAsync(path)).AssetBundle!;

        Assert.Null(LoadAsset(bundle, "music.ogg"));
        Assert.Contains(_log.Errors, e => e.Contains("music.ogg", StringComparison.Ordinal));
    }

    /// <summary>Runs frames, with a short real pause each since the reading runs on another thread, until the operation is done.</summary>
    private T Wait<T>(T operation) where T : AsyncOperation
    {
        Assert.True(RunUntil(() => operation.IsDone), "the load did not complete");
        return operation;
    }

    /// <summary>
    /// Reports whether the condition came true within 10 seconds. Frames have no useful limit, as
    /// their number depends on the reading thread, so real time ends the wait.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        return _host.RunUntil(() =>
        {
            // True also ends the loop on a time-out; the condition is therefore asked again after
            // it, to tell success from giving up.
            if (condition() || clock.Elapsed.TotalSeconds > 10)
                return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue) && condition();
    }

    private EngineObject? LoadAsset(AssetBundle bundle, string name) => Wait(bundle.LoadAssetAsync(name)).Asset;

    private sealed class Loader : Behaviour
    {
        public EngineObject? Result { get; private set; }

        public IEnumerator Load(string path, string asset)
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            yield return request;
            // The bundle may be read here because the routine resumes after the request is done;
            // before the yield it would not be there yet.
            var load = request.AssetBundle!.LoadAssetAsync(asset);
            yield return load;
            Result = load.Asset;
        }
    }
}
