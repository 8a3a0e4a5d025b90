/*
 * Checks the binary database file from both ends: what DatabaseBuilder writes, and what
 * MemoryDatabase accepts or refuses when it loads such bytes. Tests of good output go through the
 * builder, which sorts and compresses. Tests of odd or broken input mostly assemble the bytes with
 * Serialize, Hex and File instead, so that unsorted, nil or cut-off content can reach the loader.
 * Refusals go through LoadFails, which hands back the exception for its message to be checked.
 * Tests that need a byte position add bodyStart to the offset from DatabaseFileReader.ReadHeader,
 * because offsets count from the end of the header.
 */
using GameData;
using MessagePack;
using static Zephyrdune.GameData.Tests.Msgpack;

namespace Zephyrdune.GameData.Tests.Database;

public class DatabaseFileTests
{
    /// <summary>
    /// Keeps the rows in the order given, without the builder's sort, so a caller that passes
    /// several rows must put them in key order for the block to load.
    /// </summary>
    private static byte[] ParameterBlock(params (string? Name, string? Value)[] rows) =>
        Serialize(rows.Select(r => new GameParameterData { Name = r.Name, Value = r.Value }).ToArray());

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a load that lets a serializer or overflow
    /// exception escape fails the test.
    /// </summary>
    private static InvalidDataException LoadFails(byte[] file) => Assert.Throws<InvalidDataException>(() => new MemoryDatabase(file));

    [Fact]
    public void SmallFile_IsTheGoldenBytesAndReadsBack()
    {
        var file = new DatabaseBuilder().Append([new GameParameterData { Name = "a", Value = "1" }]).Build();

        // A one-entry map from the table name (AD is a 13-byte string) to the pair offset 0,
        // length 0x11. Both numbers take the five-byte D2 form even though they are small. The
        // length is the 17 bytes of the body below: 1 for the array, 1 for the map, 5 + 2 for the
        // name and 6 + 2 for the value.
        var header = $"81 AD {Convert.ToHexString("GameParameter"u8)} 92 D2 00000000 D2 00000011";
        var body = $"91 82 A4 {Convert.ToHexString("Name"u8)} A1 61 A5 {Convert.ToHexString("Value"u8)} A1 31";
        Assert.Equal(ToHex(Hex(header + body)), ToHex(file));
        Assert.Equal("1", new MemoryDatabase(file).GameParameterDataTable.FindByName("a").Value);
    }

    /// <summary>
    /// The record costs 17 bytes besides its text, so 46 characters give 63 bytes, which stay a
    /// plain one-element array (91), and 47 give 64, which become an LZ4 extension block (C7).
    /// </summary>
    [Theory]
    [InlineData(46, 0x91)]
    [InlineData(47, 0xC7)]
    public void Blocks_AreCompressedFrom64Bytes(int valueLength, int firstByte)
    {
        var rows = new[] { new GameParameterData { Name = "a", Value = new string('x', valueLength) } };
        var plain = Serialize(rows);

        var file = new DatabaseBuilder().Append(rows).Build();

        var (offset, length) = DatabaseFileReader.ReadHeader(file, out var bodyStart)["GameParameter"];
        Assert.Equal(valueLength + 17, plain.Length);
        Assert.Equal(firstByte, file[bodyStart + offset]);
        if (firstByte == 0xC7)
        {
            // The extension header is C7, a length byte, then the type code 0x63. The uncompressed
            // size follows as D2 and four big-endian bytes, here 0x40 = 64.
            Assert.Equal(0x63, file[bodyStart + offset + 2]);
            Assert.Equal(ToHex(Hex("D2 00000040")), ToHex(file[(bodyStart + offset + 3)..(bodyStart + offset + 8)]));
            // This is the only table, so its block has to run to the last byte of the file.
            Assert.Equal(length, file.Length - bodyStart - offset);
        }

        Assert.Equal(rows[0].Value, new MemoryDatabase(file).GameParameterDataTable.FindByName("a").Value);
    }

    [Fact]
    public void Lz4BlockArrayForm_ReadsLikeThePlainForm()
    {
        var rows = Enumerable.Range(1, 200).Select(i => new LevelData { LevelId = i, Name = "song" + i }).ToArray();
        var block = MessagePackSerializer.Serialize(rows, Options.WithCompression(MessagePackCompression.Lz4BlockArray));
        // Byte 0 is the array header of this form. The extension with type code 0x62 starts at
        // byte 1, so its type sits at byte 3, after the length byte.
        Assert.Equal(0xC7, block[1]);
        Assert.Equal(0x62, block[3]);

        var db = new MemoryDatabase(File(("Level", block)));

        Assert.Equal(200, db.LevelDataTable.Count);
        Assert.Equal("song150", db.LevelDataTable.FindByLevelId(150).Name);
    }

    [Fact]
    public void HeaderNumbers_MayUseAnyIntegerForm()
    {
        var block = ParameterBlock(("a", "1"));

        var db = new MemoryDatabase(File(("GameParameter", block)));

        Assert.Equal(1, db.GameParameterDataTable.Count);
    }

    [Fact]
    public void NoTables_OrUnknownNames_GiveEmptyTables()
    {
        // The block is nil, which a known table would refuse, so the load succeeds only because a
        // block under an unknown name is not read as records.
        var db = new MemoryDatabase(File(("Nonsense", Hex("C0"))));

        Assert.Equal(0, db.LevelDataTable.Count);
        Assert.Equal(0, db.WeaponDataTable.Count);
        Assert.False(db.FeatureUnlockDataTable.TryFindByName("VIP", out _));
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a whole file. In the range cases the
    /// body is the single byte 90, so length 2 runs past its end and FF is offset -1. CE 80000000
    /// is 2147483648, one more than an int can hold. Offset 1 with length 0 ends exactly at the end
    /// of the body and still fails, with the table's name in the message.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders => new()
    {
        { "does not begin with its header map", Hex("C0") },
        { "Data is Nil, ValueTuple can not be null.", Hex($"81 A5 {Convert.ToHexString("Level"u8)} C0") },
        { "Invalid ValueTuple count", Hex($"81 A5 {Convert.ToHexString("Level"u8)} 91 05") },
        { "names the table \"Level\" twice", Hex($"82 A5 {Convert.ToHexString("Level"u8)} 92 00 01 A5 {Convert.ToHexString("Level"u8)} 92 00 01 90") },
        { "malformed", Hex($"81 A5 {Convert.ToHexString("Level"u8)} 92 00 CE 80000000 90") },
        { "lies outside", Hex($"81 A5 {Convert.ToHexString("Level"u8)} 92 00 02 90") },
        { "lies outside", Hex($"81 A5 {Convert.ToHexString("Level"u8)} 92 FF 01 90") },
        { "Table \"Level\"", Hex($"81 A5 {Convert.ToHexString("Level"u8)} 92 01 00 90") },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void BadHeaders_FailTheLoad(string message, byte[] file) =>
        Assert.Contains(message, LoadFails(file).Message, StringComparison.Ordinal);

    [Fact]
    public void CorruptLz4Block_FailsWithTheCodecMessage()
    {
        var file = new DatabaseBuilder().Append(Enumerable.Range(1, 20).Select(i => new LevelData { LevelId = i })).Build();
        var (offset, _) = DatabaseFileReader.ReadHeader(file, out var bodyStart)["Level"];
        var statedLength = bodyStart + offset + 7; // a byte of the stated length (C8 nn nn 63 D2 ll ll ll ll)
        // This byte counts in units of 256, so the block now claims 256 bytes more than its data
        // unpacks to, while the header and the compressed data stay intact.
        file[statedLength]++;

        var e = LoadFails(file);

        Assert.Equal("Table \"Level\": LZ4 block is corrupted, or invalid length has been given.", e.Message);
    }

    /// <summary>
    /// Record numbers count from zero: in 92 80 C0 the empty map is record 0 and the nil is record
    /// 1. In 90 FF the byte after the empty array is ignored, so the table loads empty; a null
    /// message marks that case.
    /// </summary>
    [Theory]
    [InlineData("C0", "its block holds nil instead of a record array")]
    [InlineData("92 80 C0", "record 1 is nil")]
    [InlineData("90 FF", null)]
    public void NilTablesAndRecords_AreRefused(string block, string? message)
    {
        var file = File(("Character", Hex(block)));
        if (message is null)
        {
            Assert.Equal(0, new MemoryDatabase(file).CharacterDataTable.Count);
            return;
        }

        var e = LoadFails(file);

        Assert.Equal($"Table \"Character\": {message}.", e.Message);
    }

    [Fact]
    public void UnsortedTable_FailsWithItsName()
    {
        // Serialized directly, because the builder would sort the two records and hide the fault.
        var block = Serialize(new[] { new WeaponData { WeaponId = 2 }, new WeaponData { WeaponId = 1 } });

        var e = LoadFails(File(("Weapon", block)));

        Assert.Contains("Table \"Weapon\": the records are not in key order (record 1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EqualKeys_AreLoadedAndLeftToValidation()
    {
        var block = Serialize(new[] { new WeaponData { WeaponId = 1 }, new WeaponData { WeaponId = 1 } });

        var db = new MemoryDatabase(File(("Weapon", block)));

        // Loading refuses only a key lower than the one before it. Equal neighbours pass, and the
        // repeated key comes to light only when Validate is called.
        Assert.True(db.Validate().IsValidationFailed);
    }

    /// <summary>
    /// The first and third blocks claim 0x40000000 = 1073741824 bytes from a few bytes of data, in
    /// the two LZ4 forms. The second states an extension length of 2147483632 with only ten bytes
    /// after its type code, and the last an array of 2147483647 records with one byte behind it.
    /// </summary>
    [Theory]
    [InlineData("C7 0A 63 D2 40000000 1100000000", "states 1073741824 uncompressed bytes")]
    [InlineData("C9 7FFFFFF0 63 D2 00000010 1100000000", "past the end")]
    [InlineData("92 C7 05 62 D2 40000000 C4 02 1100", "states 1073741824 uncompressed bytes")]
    [InlineData("DD 7FFFFFFF 80", "")]
    public void ImpossibleStatedSizes_AreRefusedBeforeAllocating(string block, string message)
    {
        var file = File(("Level", Hex(block)));
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = LoadFails(file);

        // The limit is 1 MiB, far below the stated sizes but with room for the exception and its
        // text. The counter covers the current thread only, so the load has to do its work on the
        // caller's thread for this check to mean anything.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.StartsWith("Table \"Level\": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Interning_SharesEqualTextsAcrossRecordsAndTables()
    {
        var file = new DatabaseBuilder()
            .Append([new CharacterData { CharacterId = 1, IconPath = new string("Icons/shared".ToCharArray()) }])
            .Append([new WeaponData { WeaponId = 1, IconPath = new string("Icons/shared".ToCharArray()) }])
            .Build();

        var interned = new MemoryDatabase(file, internString: true);
        var plain = new MemoryDatabase(file, internString: false);

        // Same compares references, so equal text is not enough. The strings are decoded from the
        // file's bytes, and only interning can make two tables share one instance.
        Assert.Same(interned.CharacterDataTable.FindByCharacterId(1).IconPath, interned.WeaponDataTable.FindByWeaponId(1).IconPath);
        Assert.NotSame(plain.CharacterDataTable.FindByCharacterId(1).IconPath, plain.WeaponDataTable.FindByWeaponId(1).IconPath);
    }

    [Fact]
    public void Builder_AppendRules()
    {
        // An empty array claims the table and writes an empty block (90), while a null sequence
        // leaves the table out of the header. The cast is needed to choose the overload for null.
        var builder = new DatabaseBuilder().Append(Array.Empty<LevelData>()).Append((IEnumerable<WeaponData>?)null);

        var e = Assert.Throws<InvalidOperationException>(() => builder.Append([new LevelData()]));
        Assert.Equal("TableName is already appended in builder. TableName: Level Type:GameData.LevelData", e.Message);
        // The refused second Append must leave the builder usable, with the first Level table
        // still in it.
        var file = builder.Build();
        var header = DatabaseFileReader.ReadHeader(file, out var bodyStart);
        Assert.Equal(["Level"], header.Keys);
        Assert.Equal(0x90, file[bodyStart]);

        using var stream = new MemoryStream();
        builder.WriteToStream(stream);
        Assert.Equal(file, stream.ToArray());
    }

    [Fact]
    public void Builder_SortsByPrimaryKey()
    {
        var file = new DatabaseBuilder()
            .Append([new GameParameterData { Name = "b" }, new GameParameterData { Name = "B" }, new GameParameterData { Name = null }])
            .Append([new RarityData { Rarity = ItemRarity.LEGENDARY }, new RarityData { Rarity = ItemRarity.COMMON }])
            .Build();

        var db = new MemoryDatabase(file);

        // Texts sort by character code with null first: B is 0x42 and b is 0x62, whatever the
        // culture.
        Assert.Equal([null, "B", "b"], db.GameParameterDataTable.All.Select(p => p.Name));
        Assert.Equal([ItemRarity.COMMON, ItemRarity.LEGENDARY], db.RarityDataTable.All.Select(r => r.Rarity));
    }
}
