/*
 * Times fetching the same set of files over loopback in two ways: through the game's download
 * manager, which writes them to disk, and through a bare HTTP client. Setup makes the files,
 * starts the server and the engine, and fills the list of names, addresses and hashes that both
 * benchmarks read. The manager reports each result by callback, so its benchmark keeps running
 * engine frames until every file is accounted for.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Benchmarks.Songs;

/// <summary>
/// Eight 4 MB bundles fetched from LocalCloud's asset server on loopback: by the download manager, three at a time,
/// streamed into verified files while the headless engine runs frames; beside one plain HttpClient loop that reads the
/// same files one after another into memory.
/// </summary>
/// <remarks>Goal: at least 0.8 of the plain loop's throughput (a time ratio of at most 1.25).</remarks>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class DownloadThroughputBenchmark
{
    private const int Bundles = 8;
    private const int BundleSize = 4 * 1024 * 1024;

    private string _root = null!;
    private LocalCloudServer _server = null!;
    private HeadlessHost _host = null!;
    private DownloadMgr _downloads = null!;
    private HttpClient _http = null!;
    private readonly List<(string Name, string Url, string Md5)> _files = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _root = Path.Combine(Path.GetTempPath(), "zephyrdune-download-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets", "games", AssetServer.GameId, "android", "1");
        Directory.CreateDirectory(assets);
        var bytes = new byte[BundleSize];
        for (int i = 0; i < Bundles; i++)
        {
            // The seed is the file's index, so each file has its own content and the shared buffer
            // can be refilled once it is written and hashed.
            new Random(i).NextBytes(bytes);
            var name = "song" + i;
            File.WriteAllBytes(Path.Combine(assets, name), bytes);
            // The address stays empty here because the server's base address is known only after
            // it has started; the loop at the end of setup fills it in.
            _files.Add((name, "", Convert.ToHexStringLower(MD5.HashData(bytes))));
        }
        // Started on a pool thread, so blocking on the result cannot deadlock with a continuation
        // posted back to this thread.
        _server = Task.Run(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = Path.Combine(_root, "server"),
            ConfigureOptions = o => o.AssetsDir = Path.Combine(_root, "assets"),
            ConfigureLogging = _ => { },
        })).GetAwaiter().GetResult();
        _host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(_root, "data") });
        AssetServer.BaseURL = _server.BaseAddress + "assets/";
        for (int i = 0; i < _files.Count; i++)
            _files[i] = _files[i] with { Url = BundleInfo.DOWNLOAD_URL + "android/1/" + _files[i].Name };
        _downloads = new SceneObject("downloads").AddComponent<DownloadMgr>();
        _http = new HttpClient();
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClientLoop()
    {
        long total = 0;
        foreach (var file in _files)
            total += _http.GetByteArrayAsync(file.Url).GetAwaiter().GetResult().Length;
        return total;
    }

    [Benchmark]
    public int DownloadManagerThreeAtATime()
    {
        // Files left by the previous invocation go first, so that each one downloads all eight
        // again; deleting a file that is not there does nothing.
        foreach (var file in _files)
            File.Delete(DownloadMgr.GetFilePath(file.Name));
        int next = 0, succeeded = 0, finished = 0;
        while (finished < _files.Count)
        {
            while (next < _files.Count && !_downloads.IsDownloading(_files[next].Name))
            {
                var (name, url, md5) = _files[next];
                Action<bool> done = ok =>
                {
                    finished++;
                    if (ok)
                        succeeded++;
                };
                // Registered before the request, so a completion cannot come ahead of its
                // callback. A refused request must take it off again, or the next try would
                // register a second one and count the file twice.
                _downloads.RegisterCallbackDone(name, done);
                if (!_downloads.DownloadItem(name, url, md5))
                {
                    // Three run already: ask again after the next frame.
                    _downloads.UnregisterCallbackDone(name, done);
                    break;
                }
                next++;
            }
            _host.RunFrame();
        }
        // A failed download also counts as finished, which ends the loop; throwing here keeps a
        // run with failures from passing as a fast one.
        if (succeeded != _files.Count)
            throw new InvalidOperationException($"{_files.Count - succeeded} downloads failed.");
        return succeeded;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client and the engine close before the server they talk to, and the folder goes last
        // because the server's and engine's data lie in it.
        _http.Dispose();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
