using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Benchmarks.Songs;

/// <summary>
/// Checking a present 5 MB bundle against its MD5 (the download manager's <see cref="DownloadMgr.IsFileExist"/>: the
/// file read and hashed), beside the floor of <see cref="MD5.HashData(byte[])"/> over the same bytes in memory.
/// </summary>
/// <remarks>Goal: at most 1.1 times the floor.</remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class Md5VerificationBenchmark
{
    private const string Item = "Bench Song";

    private string _root = null!;
    private HeadlessHost _host = null!;
    private DownloadMgr _downloads = null!;
    private byte[] _bytes = null!;
    private string _md5 = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _root = Path.Combine(Path.GetTempPath(), "zephyrdune-md5-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineOptions { DataPath = _root });
        _downloads = new SceneObject("downloads").AddComponent<DownloadMgr>();
        _bytes = new byte[5 * 1024 * 1024];
        new Random(5).NextBytes(_bytes);
        _md5 = Convert.ToHexStringLower(MD5.HashData(_bytes));
        File.WriteAllBytes(DownloadMgr.GetFilePath(Item), _bytes);
        if (!_downloads.IsFileExist(Item, _md5))
            throw new InvalidOperationException("The bench file does not verify.");
    }

    [Benchmark(Baseline = true)]
    public byte[] HashDataFloor() => MD5.HashData(_bytes);

    [Benchmark]
    public bool IsFileExist() => _downloads.IsFileExist(Item, _md5);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
