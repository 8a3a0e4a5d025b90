/*
 * Builds a database file in memory, one table block at a time. The typed Append overloads each
 * pass a TableCatalog slot to AppendTable, which encodes the records, adds the block to the body
 * and notes its name and place in the entries. Build and WriteToStream both go through WriteTo,
 * which writes the header from those entries and then the body. Offsets count from the start of
 * the body, not of the file, so the header can be made last whatever its size. Neither output call
 * changes the builder, so more tables can be appended afterwards.
 */
using System.Buffers;
using GameData.Tables;
using MessagePack;
using MessagePack.Formatters.GameData;

namespace GameData;

/// <summary>
/// Writes a database file: tables appended one by one, each sorted by primary key and stored plain when its
/// encoding is under 64 bytes, else as one LZ4 block; then the header of names to [offset, length].
/// </summary>
public sealed class DatabaseBuilder
{
    private readonly MessagePackSerializerOptions options;
    /// <summary>
    /// Blocks lie back to back without padding, so the written count is also the offset of the next
    /// block.
    /// </summary>
    private readonly ArrayBufferWriter<byte> body = new();
    /// <summary>
    /// Kept in append order, which is the order of the names in the header.
    /// </summary>
    private readonly List<(string Name, int Offset, int Length)> entries = [];

    /// <summary>A builder over the game's resolver chain.</summary>
    public DatabaseBuilder()
        : this(null)
    {
    }

    /// <summary>A builder over the given resolver (null: the game's resolver chain).</summary>
    public DatabaseBuilder(IFormatterResolver? resolver) =>
        options = MessagePackSerializerOptions.Standard
            .WithResolver(resolver ?? GameDataSerialization.Resolver)
            .WithCompression(MessagePackCompression.Lz4Block);

    /// <summary>
    /// The record type selects the overload, so a null argument needs a static type; a bare null
    /// literal would be ambiguous.
    /// </summary>
    public DatabaseBuilder Append(IEnumerable<BuffData>? records) => AppendTable(TableCatalog.Buff, records);

    public DatabaseBuilder Append(IEnumerable<BuffTypeData>? records) => AppendTable(TableCatalog.BuffType, records);

    public DatabaseBuilder Append(IEnumerable<CharacterData>? records) => AppendTable(TableCatalog.Character, records);

    public DatabaseBuilder Append(IEnumerable<CoinPackData>? records) => AppendTable(TableCatalog.CoinPack, records);

    public DatabaseBuilder Append(IEnumerable<DanceData>? records) => AppendTable(TableCatalog.Dance, records);

    public DatabaseBuilder Append(IEnumerable<DropGroupData>? records) => AppendTable(TableCatalog.DropGroup, records);

    public DatabaseBuilder Append(IEnumerable<FeatureUnlockData>? records) => AppendTable(TableCatalog.FeatureUnlock, records);

    public DatabaseBuilder Append(IEnumerable<GameParameterData>? records) => AppendTable(TableCatalog.GameParameter, records);

    public DatabaseBuilder Append(IEnumerable<GameScriptTriggerData>? records) => AppendTable(TableCatalog.GameScriptTrigger, records);

    public DatabaseBuilder Append(IEnumerable<GemPackData>? records) => AppendTable(TableCatalog.GemPack, records);

    public DatabaseBuilder Append(IEnumerable<ItemEntryData>? records) => AppendTable(TableCatalog.ItemEntry, records);

    public DatabaseBuilder Append(IEnumerable<JumpData>? records) => AppendTable(TableCatalog.Jump, records);

    public DatabaseBuilder Append(IEnumerable<LevelData>? records) => AppendTable(TableCatalog.Level, records);

    public DatabaseBuilder Append(IEnumerable<LootBoxData>? records) => AppendTable(TableCatalog.LootBox, records);

    public DatabaseBuilder Append(IEnumerable<RarityData>? records) => AppendTable(TableCatalog.Rarity, records);

    public DatabaseBuilder Append(IEnumerable<ShopItemData>? records) => AppendTable(TableCatalog.ShopItem, records);

    public DatabaseBuilder Append(IEnumerable<ShopItemGroupData>? records) => AppendTable(TableCatalog.ShopItemGroup, records);

    public DatabaseBuilder Append(IEnumerable<TournamentData>? records) => AppendTable(TableCatalog.Tournament, records);

    public DatabaseBuilder Append(IEnumerable<TournamentSeasonData>? records) => AppendTable(TableCatalog.TournamentSeason, records);

    public DatabaseBuilder Append(IEnumerable<TrophyRoadData>? records) => AppendTable(TableCatalog.TrophyRoad, records);

    public DatabaseBuilder Append(IEnumerable<TrophyRoadSeasonData>? records) => AppendTable(TableCatalog.TrophyRoadSeason, records);

    public DatabaseBuilder Append(IEnumerable<VIPPackData>? records) => AppendTable(TableCatalog.VIPPack, records);

    public DatabaseBuilder Append(IEnumerable<WeaponData>? records) => AppendTable(TableCatalog.Weapon, records);

    /// <summary>The complete file so far: header, then body.</summary>
    public byte[] Build()
    {
        var output = new ArrayBufferWriter<byte>();
        WriteTo(output);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>Writes the same bytes as <see cref="Build"/> to a stream.</summary>
    public void WriteToStream(Stream stream)
    {
        // The whole file is assembled first, so a failure while encoding leaves the stream
        // untouched. The stream is neither flushed nor closed here.
        var output = new ArrayBufferWriter<byte>();
        WriteTo(output);
        stream.Write(output.WrittenSpan);
    }

    internal DatabaseBuilder AppendTable<TRecord, TKey, TOrder, TTable>(TableSlot<TRecord, TKey, TOrder, TTable> slot, IEnumerable<TRecord>? records)
        where TRecord : class
        where TOrder : struct, IKeyOrder<TKey>
        where TTable : SortedTable<TRecord>
    {
        var name = slot.Name;
        // Tested before the null check, so a null sequence for a table already appended throws
        // too.
        if (entries.Exists(e => e.Name == name))
        {
            throw new InvalidOperationException($"TableName is already appended in builder. TableName: {name} Type:{typeof(TRecord).FullName}");
        }

        // A null sequence leaves the table out of the header and does not take its name, so a
        // later call can still append it.
        if (records is null)
        {
            return this;
        }

        // Sorting and encoding come before either field changes; if one throws, entries and body
        // still agree.
        var block = MessagePackSerializer.Serialize(slot.SortedCopy(records), options);
        // The entry must be added before the block is written, while the written count is still
        // the block's start. Blocks of 10 and then 20 bytes get [0, 10] and [10, 20].
        entries.Add((name, body.WrittenCount, block.Length));
        body.Write(block);
        return this;
    }

    private void WriteTo(IBufferWriter<byte> output)
    {
        var writer = new MessagePackWriter(output);
        writer.WriteMapHeader(entries.Count);
        foreach (var (name, offset, length) in entries)
        {
            writer.Write(name);
            // The formatter writes straight to the writer, so the header stays uncompressed
            // although the options ask for LZ4.
            DatabaseHeaderEntryFormatter.Instance.Serialize(ref writer, (offset, length), options);
        }

        // Raw bytes carry no length prefix: the body starts right after the last header entry,
        // which is where DatabaseFileReader looks for it.
        writer.WriteRaw(body.WrittenSpan);
        // The writer holds back its latest bytes until flushed; without this the output would lack
        // its end.
        writer.Flush();
    }
}
