/*
 * Checks how single records are turned into MessagePack maps and back, byte by byte. Writing tests
 * compare Serialize with a golden hex string, which fixes the key order and the number forms.
 * Reading tests feed Deserialize hand-made maps, from Hex or from a Write callback, to cover key
 * orders, missing keys and number forms that the writer would not produce. Failures are compared
 * by GetBaseException, because the serializer wraps the exception a formatter throws. The last
 * tests check defaults, nulls and a byte-for-byte round trip of the built-in data.
 */
using GameData;
using MessagePack;
using static Zephyrdune.GameData.Tests.Msgpack;

namespace Zephyrdune.GameData.Tests.Formatters;

public class RecordCodecTests
{
    /// <summary>
    /// Each key is a short string: the first byte is 0xA0 plus the length, and the ASCII name
    /// follows.
    /// </summary>
    private const string ItemTypeKey = "A8 4974656D54797065";
    private const string AmountKey = "A6 416D6F756E74";
    private const string ItemIdKey = "A6 4974656D4964";

    [Fact]
    public void ItemEntry_IsWrittenAsTheGoldenMap()
    {
        var bytes = Serialize(new ItemEntry { ItemType = ItemEntryType.CHARACTER, Amount = 0, ItemId = 3 });

        // Amount is written although it is zero, so defaults are not left out. The 27 bytes are 1
        // for the map, 9 + 7 + 7 for the keys and 3 for the one-byte values.
        Assert.Equal(ToHex(Hex($"83 {ItemTypeKey} 04 {AmountKey} 00 {ItemIdKey} 03")), ToHex(bytes));
        Assert.Equal(27, bytes.Length);
    }

    [Fact]
    public void DerivedEntries_WriteTheirOwnMembersFirst()
    {
        var bytes = Serialize(new DuplicatedItemEntry { ItemType = ItemEntryType.WEAPON, ItemId = 2 });

        // The derived type's key comes before the inherited ones, and its null list is written as
        // nil (C0), so the map still has four entries. B1 is the 17-byte key CompensationItems.
        var expected = Hex($"84 B1 {Convert.ToHexString("CompensationItems"u8)} C0 {ItemTypeKey} 05 {AmountKey} 00 {ItemIdKey} 02");
        Assert.Equal(ToHex(expected), ToHex(bytes));
    }

    [Theory]
    [InlineData("83 " + ItemIdKey + " 03 " + ItemTypeKey + " 04 " + AmountKey + " 07", ItemEntryType.CHARACTER, 7, 3)] // any key order
    [InlineData("82 " + ItemTypeKey + " 05 A5 426F6E7573 92 81 A1 78 93 01 02 03 C3", ItemEntryType.WEAPON, 0, 0)] // unknown key with nested value skipped
    [InlineData("80", ItemEntryType.GEM, 0, 0)] // absent keys keep their defaults
    [InlineData("82 " + AmountKey + " 01 " + AmountKey + " 09", ItemEntryType.GEM, 9, 0)] // a later duplicate wins
    [InlineData("81 " + AmountKey + " D0 FB", ItemEntryType.GEM, -5, 0)] // int8 form
    [InlineData("81 A8 6974656D54797065 04", ItemEntryType.GEM, 0, 0)] // keys are case-sensitive
    [InlineData("82 C0 05 " + ItemIdKey + " 02", ItemEntryType.GEM, 0, 2)] // a nil key matches nothing
    public void ItemEntry_ReadingFollowsTheRecordMapRule(string hex, ItemEntryType type, int amount, int id)
    {
        var entry = Deserialize<ItemEntry>(Hex(hex));

        Assert.Equal((type, amount, id), (entry.ItemType, entry.Amount, entry.ItemId));
    }

    [Fact]
    public void NilReadsAsNull() => Assert.Null(Deserialize<ItemEntry>(Hex("C0")));

    /// <summary>
    /// CF 0000000100000000 is 2 to the 32nd, too large for an int. CA 3F800000 is the float 1.0,
    /// refused although it is whole. An integer key is refused too, unlike a nil key, and so is an
    /// array in place of the map.
    /// </summary>
    [Theory]
    [InlineData("81 " + AmountKey + " CF 0000000100000000", typeof(OverflowException))]
    [InlineData("81 " + AmountKey + " CA 3F800000", typeof(MessagePackSerializationException))]
    [InlineData("81 01 05", typeof(MessagePackSerializationException))]
    [InlineData("91 05", typeof(MessagePackSerializationException))]
    public void ItemEntry_RejectsWrongForms(string hex, Type error)
    {
        var e = Assert.ThrowsAny<Exception>(() => Deserialize<ItemEntry>(Hex(hex)));

        Assert.IsType(error, e.GetBaseException());
    }

    [Fact]
    public void NestedEntriesAreReadAsTheDeclaredType()
    {
        var box = new LootBoxItemEntry { ItemType = ItemEntryType.LOOT_BOX, ItemId = 1, DropItems = [new ItemEntry { Amount = 5 }] };
        var shop = Deserialize<ShopItemData>(Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(1);
            w.Write("Items");
            w.WriteArrayHeader(1);
            // The box is written with its own DropItems key, which the reader of ItemEntry meets
            // as an unknown key and skips. Nothing in the bytes names the derived type, so
            // DropItems is lost.
            w.WriteRaw(Serialize(box));
        }));

        Assert.Equal(typeof(ItemEntry), shop.Items![0].GetType());
        Assert.Equal(ItemEntryType.LOOT_BOX, shop.Items[0].ItemType);
    }

    /// <summary>
    /// Three elements leave alpha at 0, not 1. In the second row whole numbers and a double (CB,
    /// 0.5) are taken as floats, and the fifth element, a string, is skipped.
    /// </summary>
    [Theory]
    [InlineData("93 CA3F800000 CA3F000000 CA00000000", 1f, 0.5f, 0f, 0f)]
    [InlineData("95 CA3F800000 01 02 CB3FE0000000000000 A178", 1f, 1f, 2f, 0.5f)]
    public void Colour_ReadsAnyLength(string hex, float r, float g, float b, float a)
    {
        var rarity = Deserialize<RarityData>(Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(1);
            w.Write("Color");
            w.WriteRaw(Hex(hex));
        }));

        Assert.Equal(new RgbaColor(r, g, b, a), rarity.Color);
    }

    [Theory]
    [InlineData("81 A5 436F6C6F72 C0", "typecode is null, struct not supported")]
    [InlineData("81 AD 4772616469656E74436F6C6F72 93 90 90 90", "Invalid Tuple count")]
    public void Colours_RejectBadForms(string hex, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => Deserialize<RarityData>(Hex(hex)));

        Assert.Equal(message, e.GetBaseException().Message);
    }

    [Fact]
    public void Rarity_WritesColourAsFourFloatsAndAbsentGradientAsNil()
    {
        // The map holds only the Rarity key, so Color falls back to four zeros and GradientColor
        // to null.
        var read = Deserialize<RarityData>(Hex("81 A6 52617269747901"));
        Assert.Null(read.GradientColor);

        var bytes = Serialize(read);
        var expectedStart = Hex($"85 A6 {Convert.ToHexString("Rarity"u8)} 01 A5 {Convert.ToHexString("Color"u8)} 94 CA00000000 CA00000000 CA00000000 CA00000000 AD {Convert.ToHexString("GradientColor"u8)} C0");
        // Compares only the start of the output: the map header and the first three of its five
        // keys with their values.
        Assert.Equal(ToHex(expectedStart), ToHex(bytes[..expectedStart.Length]));
    }

    /// <summary>
    /// Values are applied as they arrive. A float that comes before its DataType is lost (1.5 reads
    /// back as 0), while an int in the same place survives, so a writer must put DataType ahead of
    /// the values.
    /// </summary>
    [Fact]
    public void GenericParameter_AppliesValuesInStreamOrder()
    {
        var floatFirst = Deserialize<GenericParameter>(Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(2);
            w.Write("FloatValue");
            w.Write(1.5f);
            w.Write("DataType");
            w.Write((int)GenericDataType.FLOAT);
        }));
        var intFirst = Deserialize<GenericParameter>(Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(2);
            w.Write("IntValue");
            w.Write(7);
            w.Write("DataType");
            w.Write((int)GenericDataType.INT);
        }));

        Assert.Equal((GenericDataType.FLOAT, 0f), (floatFirst.DataType, floatFirst.FloatValue));
        Assert.Equal((GenericDataType.INT, 7), (intFirst.DataType, intFirst.IntValue));
    }

    [Fact]
    public void GenericParameter_WritesEveryValueThroughItsDataType()
    {
        var parameter = new GenericParameter { Name = "rewind_time", DataType = GenericDataType.FLOAT, FloatValue = 1.5f };

        var bytes = Serialize(parameter);
        var back = Deserialize<GenericParameter>(bytes);

        // DataType comes second, before the three values, which is what lets 1.5 (CA3FC00000)
        // survive the read. The values that do not match the type are still written, as 0 and nil.
        var expected = Hex(
            $"85 A4 {Convert.ToHexString("Name"u8)} AB {Convert.ToHexString("rewind_time"u8)} A8 {Convert.ToHexString("DataType"u8)} 01 " +
            $"A8 {Convert.ToHexString("IntValue"u8)} 00 AA {Convert.ToHexString("FloatValue"u8)} CA3FC00000 AB {Convert.ToHexString("StringValue"u8)} C0");
        Assert.Equal(ToHex(expected), ToHex(bytes));
        Assert.Equal(1.5f, back.FloatValue);
    }

    [Fact]
    public void FloatWeight_ReadsAnIntegerForm()
    {
        // 0x19 is the integer 25 in one byte; a float member takes it, although an int member
        // refuses a float.
        var entry = Deserialize<WeightFloatItemEntry>(Hex($"81 A6 {Convert.ToHexString("Weight"u8)} 19"));

        Assert.Equal(25f, entry.Weight);
    }

    [Fact]
    public void TournamentEntries_StartUnnumberedWhateverTheMapHolds()
    {
        // The map does carry index = 3, but the key is ignored and the index stays at -1.
        var slot = Deserialize<TournamentEntry>(Hex($"82 A5 {Convert.ToHexString("index"u8)} 03 A6 {Convert.ToHexString("Extra!"u8)} 90"));
        var song = Deserialize<SongEntry>(Hex("80"));

        Assert.Equal(-1, slot.GetIndex());
        Assert.Equal((-1, GameMode.SKYVAULT, GameDifficulty.NORMAL, false), (song.GetIndex(), song.GameMode, song.Difficulty, song.IsEndless));
    }

    [Fact]
    public void EveryRecordOfTheBuiltInData_RoundTripsByteForByte()
    {
        var db = new MemoryDatabase(BuiltInData.Bytes);

        // Loads, writes and loads once more before the final write, so a loss in either pass shows
        // up. Equal bytes also require the same table order, key order, number forms and
        // compression.
        var again = new MemoryDatabase(db.ToDatabaseBuilder().Build());

        Assert.Equal(ToHex(BuiltInData.Bytes), ToHex(again.ToDatabaseBuilder().Build()));
    }

    [Fact]
    public void NullTextsAndArraysStayNull()
    {
        var level = Deserialize<LevelData>(Serialize(new LevelData { LevelId = 4 }));

        // Null must not come back as an empty text or array, since the two are written differently
        // (C0 against A0 or 90).
        Assert.Null(level.Name);
        Assert.Null(level.SkyvaultLevels);
        Assert.Null(level.IRSC);
    }
}
