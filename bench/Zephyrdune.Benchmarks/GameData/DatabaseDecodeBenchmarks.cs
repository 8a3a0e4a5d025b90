/*
 * Setup prepares one database file per parameter value and parses its header into table blocks,
 * each paired with the delegate that decodes it. Floor runs those delegates one after another,
 * while Load and LoadWithoutInterning hand the same bytes whole to MemoryDatabase, so reading the
 * header falls inside their timing but not inside the floor's. The nested Columns config adds the
 * median ratio, which takes Floor as its baseline.
 */
using BenchmarkDotNet.Attributes;
using GameData;
using MessagePack;

namespace Zephyrdune.Benchmarks.GameData;

/// <summary>
/// Decoding a whole database file into the in-memory database, against the floor of the same work:
/// plain MessagePack deserialization of each table block as a record array, all arrays kept until the end as a
/// database keeps them (so both pay the same garbage-collector cost of live data). The goal is a load within 1.2 times
/// the floor on both files; judge it by the median ratio: the machine is shared, and two processes, long iterations
/// and many of them keep one slow stretch from deciding the figure.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 5, iterationCount: 25)]
[IterationTime(250)]
[MinColumn]
[MedianColumn]
[Config(typeof(Columns))]
public class DatabaseDecodeBenchmarks
{
    /// <summary>
    /// Resolver and compression have to suit the way the blocks are encoded, or the floor could not
    /// decode them.
    /// </summary>
    private static readonly MessagePackSerializerOptions FloorOptions = MessagePackSerializerOptions.Standard
        .WithResolver(GameDataSerialization.Resolver)
        .WithCompression(MessagePackCompression.Lz4Block);

    /// <summary>
    /// Keys are the table names from the file header, compared ordinally. Setup indexes this map
    /// directly, so a table without an entry here stops the setup with a KeyNotFoundException
    /// instead of silently dropping out of the floor.
    /// </summary>
    private static readonly Dictionary<string, Func<ReadOnlyMemory<byte>, object?>> Decoders = new(StringComparer.Ordinal)
    {
        ["Buff"] = b => MessagePackSerializer.Deserialize<BuffData[]>(b, FloorOptions),
        ["BuffType"] = b => MessagePackSerializer.Deserialize<BuffTypeData[]>(b, FloorOptions),
        ["Character"] = b => MessagePackSerializer.Deserialize<CharacterData[]>(b, FloorOptions),
        ["CoinPack"] = b => MessagePackSerializer.Deserialize<CoinPackData[]>(b, FloorOptions),
        ["Dance"] = b => MessagePackSerializer.Deserialize<DanceData[]>(b, FloorOptions),
        ["DropGroup"] = b => MessagePackSerializer.Deserialize<DropGroupData[]>(b, FloorOptions),
        ["FeatureUnlock"] = b => MessagePackSerializer.Deserialize<FeatureUnlockData[]>(b, FloorOptions),
        ["GameParameter"] = b => MessagePackSerializer.Deserialize<GameParameterData[]>(b, FloorOptions),
        ["GameScriptTrigger"] = b => MessagePackSerializer.Deserialize<GameScriptTriggerData[]>(b, FloorOptions),
        ["GemPack"] = b => MessagePackSerializer.Deserialize<GemPackData[]>(b, FloorOptions),
        ["ItemEntry"] = b => MessagePackSerializer.Deserialize<ItemEntryData[]>(b, FloorOptions),
        ["Jump"] = b => MessagePackSerializer.Deserialize<JumpData[]>(b, FloorOptions),
        ["Level"] = b => MessagePackSerializer.Deserialize<LevelData[]>(b, FloorOptions),
        ["LootBox"] = b => MessagePackSerializer.Deserialize<LootBoxData[]>(b, FloorOptions),
        ["Rarity"] = b => MessagePackSerializer.Deserialize<RarityData[]>(b, FloorOptions),
        ["ShopItem"] = b => MessagePackSerializer.Deserialize<ShopItemData[]>(b, FloorOptions),
        ["ShopItemGroup"] = b => MessagePackSerializer.Deserialize<ShopItemGroupData[]>(b, FloorOptions),
        ["Tournament"] = b => MessagePackSerializer.Deserialize<TournamentData[]>(b, FloorOptions),
        ["TournamentSeason"] = b => MessagePackSerializer.Deserialize<TournamentSeasonData[]>(b, FloorOptions),
        ["TrophyRoad"] = b => MessagePackSerializer.Deserialize<TrophyRoadData[]>(b, FloorOptions),
        ["TrophyRoadSeason"] = b => MessagePackSerializer.Deserialize<TrophyRoadSeasonData[]>(b, FloorOptions),
        ["VIPPack"] = b => MessagePackSerializer.Deserialize<VIPPackData[]>(b, FloorOptions),
        ["Weapon"] = b => MessagePackSerializer.Deserialize<WeaponData[]>(b, FloorOptions),
    };

    private byte[] file = [];
    /// <summary>
    /// In header order; each Block is a view into the file array, not a copy.
    /// </summary>
    private (Func<ReadOnlyMemory<byte>, object?> Decode, ReadOnlyMemory<byte> Block)[] blocks = [];

    /// <summary>
    /// Setup runs again for each value. It tests only for "built-in", so a further name needs its
    /// own branch there or it would measure the generated file.
    /// </summary>
    [Params("built-in", "generated-100k")]
    public string File { get; set; } = "built-in";

    [GlobalSetup]
    public void Setup()
    {
        file = File == "built-in" ? SampleDatabase.BuiltIn() : SampleDatabase.Generated(100_000);
        var reader = new MessagePackReader(file);
        var count = reader.ReadMapHeader();
        // Offsets count from the end of the header, a position known only after the last entry is
        // read, so entries are collected first and sliced afterwards.
        var entries = new List<(string Name, int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString()!;
            // Moves the reader past the array header, to the offset and length behind it.
            reader.ReadArrayHeader();
            entries.Add((name, reader.ReadInt32(), reader.ReadInt32()));
        }

        // With a header of 900 bytes, an entry with offset 100 and length 50 covers bytes 1000 to
        // 1049 of the file.
        ReadOnlyMemory<byte> body = file.AsMemory((int)reader.Consumed);
        blocks = entries.Select(e => (Decoders[e.Name], body.Slice(e.Offset, e.Length))).ToArray();
    }

    [Benchmark(Baseline = true, Description = "floor: Deserialize<T[]> per block")]
    public object?[] Floor()
    {
        // Returning the array keeps the decoded tables reachable until the call ends and stops the
        // work from being optimized away.
        var arrays = new object?[blocks.Length];
        for (var i = 0; i < blocks.Length; i++)
        {
            arrays[i] = blocks[i].Decode(blocks[i].Block);
        }

        return arrays;
    }

    [Benchmark(Description = "MemoryDatabase, interning on")]
    public MemoryDatabase Load() => new(file, internString: true);

    /// <summary>
    /// Differs from Load only in the flag, so the gap between the two is the price of interning.
    /// </summary>
    [Benchmark(Description = "MemoryDatabase, interning off")]
    public MemoryDatabase LoadWithoutInterning() => new(file, internString: false);

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        /// <summary>
        /// The Config attribute names this class by type only, so it needs a constructor without
        /// parameters.
        /// </summary>
        public Columns() => AddColumn(new MedianRatioColumn());
    }
}
