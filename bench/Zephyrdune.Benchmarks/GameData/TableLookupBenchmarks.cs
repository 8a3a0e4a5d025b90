/*
 * Setup builds the table and a fixed list of keys once; both benchmarks then walk that list, one
 * returning the row and the other testing for it.
 */
using BenchmarkDotNet.Attributes;
using GameData;
using GameData.Tables;

namespace Zephyrdune.Benchmarks.GameData;

/// <summary>Primary-key lookups in a 100,000-row table, with random keys.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MinColumn]
[MedianColumn]
public class TableLookupBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke value, so reported times are per lookup, not per loop.
    /// </summary>
    private const int Lookups = 4096;
    private LevelDataTable table = null!;
    private int[] keys = [];

    [GlobalSetup]
    public void Setup()
    {
        // Keys are 3, 6, up to 300,000, so ids have gaps and differ from row positions.
        table = new LevelDataTable([.. Enumerable.Range(1, 100_000).Select(i => new LevelData { LevelId = i * 3, Name = "Song" + i })]);
        var random = new Random(99);
        // The upper bound is exclusive, so every key exists and only hits are timed.
        keys = [.. Enumerable.Range(0, Lookups).Select(_ => random.Next(1, 100_001) * 3)];
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public LevelData FindByLevelId()
    {
        LevelData last = null!;
        foreach (var key in keys)
        {
            last = table.FindByLevelId(key);
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int TryFindByLevelId()
    {
        var found = 0;
        foreach (var key in keys)
        {
            if (table.TryFindByLevelId(key, out _))
            {
                found++;
            }
        }

        return found;
    }
}
