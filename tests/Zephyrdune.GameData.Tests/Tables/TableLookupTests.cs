/*
 * Exercises the generated-style data tables through the character table: exact, closest and range
 * lookups, the read-only views they return, and the secondary index on names. Rows are passed in
 * ascending id order because the primary lookup relies on it, while the name index sorts for
 * itself. Small cases on other tables cover enum and text keys. The last tests cover duplicate
 * reporting, key selectors and the table's description of itself.
 */
using GameData;
using GameData.Tables;

namespace Zephyrdune.GameData.Tests.Tables;

public class TableLookupTests
{
    private static CharacterDataTable Characters(params (int Id, string? Name)[] rows) =>
        new(rows.Select(r => new CharacterData { CharacterId = r.Id, Name = r.Name }).ToArray());

    /// <summary>
    /// Names run against the ids, so an answer taken from the wrong index shows up as the wrong
    /// order.
    /// </summary>
    private static readonly CharacterDataTable TenTwentyThirty = Characters((10, "c"), (20, "b"), (30, "a"));

    private static int[] Ids(RecordRange<CharacterData> range) => range.Select(r => r.CharacterId).ToArray();

    [Fact]
    public void EmptyTable_FindsNothing()
    {
        var table = Characters();

        // The throwing lookup names the row type and the key in its message, while the Try and
        // closest forms report a miss through false or null.
        var e = Assert.Throws<KeyNotFoundException>(() => table.FindByCharacterId(1));
        Assert.Equal("DataType: GameData.CharacterData, Key: 1", e.Message);
        Assert.False(table.TryFindByCharacterId(1, out var found));
        Assert.Null(found);
        Assert.Null(table.FindClosestByCharacterId(1, true));
        Assert.Null(table.FindClosestByCharacterId(1, false));
        Assert.Equal(0, table.Count);
        Assert.Empty(table.FindRangeByCharacterId(0, 100));
        Assert.Empty(table.SortByName);
        Assert.Empty(table.All);
        Assert.Empty(table.AllReverse);
    }

    /// <summary>
    /// An exact match wins whichever side is chosen. Otherwise 25 gives 20 below or 30 above, and a
    /// key beyond the end on the chosen side gives null.
    /// </summary>
    [Theory]
    [InlineData(20, true, 20)]
    [InlineData(20, false, 20)]
    [InlineData(25, true, 20)]
    [InlineData(25, false, 30)]
    [InlineData(5, true, null)]
    [InlineData(5, false, 10)]
    [InlineData(35, true, 30)]
    [InlineData(35, false, null)]
    public void Closest_PicksTheNeighbourOnTheChosenSide(int key, bool selectLower, int? expected) =>
        Assert.Equal(expected, TenTwentyThirty.FindClosestByCharacterId(key, selectLower)?.CharacterId);

    /// <summary>
    /// The bounds need not be existing keys: 15 to 30 finds 20 and 30. A minimum above the maximum
    /// gives an empty range, not an error, and the direction flag changes only the order.
    /// </summary>
    [Theory]
    [InlineData(15, 30, true, new[] { 20, 30 })]
    [InlineData(15, 30, false, new[] { 30, 20 })]
    [InlineData(20, 20, true, new[] { 20 })]
    [InlineData(31, 40, true, new int[0])]
    [InlineData(30, 10, true, new int[0])]
    [InlineData(-100, 100, true, new[] { 10, 20, 30 })]
    public void Range_IncludesBothBounds(int min, int max, bool ascendant, int[] expected) =>
        Assert.Equal(expected, Ids(TenTwentyThirty.FindRangeByCharacterId(min, max, ascendant)));

    [Fact]
    public void Range_ElementAccessAndDirection()
    {
        var range = TenTwentyThirty.All;

        Assert.Contains("count <= index", Assert.Throws<ArgumentOutOfRangeException>(() => range[3]).Message, StringComparison.Ordinal);
        Assert.Contains("index < 0", Assert.Throws<ArgumentOutOfRangeException>(() => range[-1]).Message, StringComparison.Ordinal);
        var empty = TenTwentyThirty.FindRangeByCharacterId(40, 50);
        Assert.Contains("view is empty", Assert.Throws<ArgumentOutOfRangeException>(() => empty.First).Message, StringComparison.Ordinal);
        Assert.Contains("view is empty", Assert.Throws<ArgumentOutOfRangeException>(() => empty.Last).Message, StringComparison.Ordinal);
        // Emptiness is checked before the index, so even index 0 reports an empty view instead of
        // an index past the count.
        Assert.Contains("view is empty", Assert.Throws<ArgumentOutOfRangeException>(() => RecordRange<CharacterData>.Empty[0]).Message, StringComparison.Ordinal);

        var reversed = range.Reverse;
        Assert.Equal([30, 20, 10], Ids(reversed));
        // A reversed view keeps the table's own indexes, so its first index is 2 and its last is
        // 0.
        Assert.Equal((2, 0, 30, 10), (reversed.FirstIndex, reversed.LastIndex, reversed.First.CharacterId, reversed.Last.CharacterId));
        Assert.Equal(1, reversed.IndexOf(range[1]));
        // A separate row object with the same id is not found, so IndexOf does not match rows by
        // key.
        Assert.Equal(-1, range.IndexOf(new CharacterData { CharacterId = 20 }));
        var copy = new CharacterData[4];
        reversed.CopyTo(copy, 1);
        // Copying starts at slot 1; slot 0 stays null and is shown here as 0.
        Assert.Equal([0, 30, 20, 10], copy.Select(c => c?.CharacterId ?? 0));
    }

    [Fact]
    public void Range_IsReadOnly()
    {
        // The mutating members are reached through the IList interface, and each one tried must
        // throw instead of changing the table.
        IList<CharacterData> range = TenTwentyThirty.All;

        Assert.True(range.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => range.Add(new CharacterData()));
        Assert.Throws<NotSupportedException>(() => range.RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => range.Clear());
        Assert.Throws<NotSupportedException>(() => range[0] = new CharacterData());
    }

    [Fact]
    public void SecondaryIndex_IsOrdinalAndNullFirst()
    {
        var table = Characters((1, "apple"), (2, "Zed"), (3, null), (4, "Zeda"));

        // Null sorts first, then by character code, where capital letters precede small ones:
        // "Zed", "Zeda", "apple".
        Assert.Equal([3, 2, 4, 1], Ids(table.SortByName));
        Assert.False(table.TryFindByName("zed", out _));
        Assert.Equal(2, table.FindByName("Zed").CharacterId);
        // Null is an ordinary key here: it finds the row without a name, and in a table with no
        // such row it is a plain miss, not an exception.
        Assert.True(table.TryFindByName(null, out var unnamed));
        Assert.Equal(3, unnamed.CharacterId);
        Assert.False(Characters((1, "a")).TryFindByName(null, out _));
        // Ordinal order decides the bounds too: "apple" falls after "Zzz" and the null name before
        // "Z", so both stay out.
        Assert.Equal([2, 4], Ids(table.FindRangeByName("Z", "Zzz")));
        Assert.Equal("DataType: GameData.CharacterData, Key: Bob", Assert.Throws<KeyNotFoundException>(() => table.FindByName("Bob")).Message);
    }

    [Fact]
    public void EnumAndTextPrimaryKeys_ShowTheirTextInErrors()
    {
        var entries = new ItemEntryDataTable([new ItemEntryData { ItemType = ItemEntryType.GEM }, new ItemEntryData { ItemType = ItemEntryType.STAR }]);
        var parameters = new GameParameterDataTable([new GameParameterData { Name = "A" }]);

        // The enum key appears by its member name, not its number.
        Assert.Equal("DataType: GameData.ItemEntryData, Key: COIN", Assert.Throws<KeyNotFoundException>(() => entries.FindByItemType(ItemEntryType.COIN)).Message);
        Assert.Equal(ItemEntryType.STAR, entries.FindByItemType(ItemEntryType.STAR).ItemType);
        Assert.Equal("DataType: GameData.GameParameterData, Key: StaminaMax", Assert.Throws<KeyNotFoundException>(() => parameters.FindByName("StaminaMax")).Message);
    }

    [Fact]
    public void UniqueCheck_ReportsEveryRepeat()
    {
        var table = Characters((7, "Bob"), (7, "Bob"), (8, "Bob"));
        var result = new ValidateResult();

        // Each row after the first with an equal key is reported once, primary index before name
        // index. Id 7 occurs twice and gives one failure; "Bob" occurs three times and gives two.
        table.ValidateUnique(result);

        Assert.Equal(
            ["Unique failed: CharacterId, value = 7", "Unique failed: Name, value = Bob", "Unique failed: Name, value = Bob"],
            result.FailedResults.Select(f => f.Message));
        // A repeated key is still found by lookup; validation only reports it.
        Assert.Equal(7, table.FindByCharacterId(7).CharacterId);
    }

    [Fact]
    public void KeySelectors_ReadEachRowsOwnKey_WhicheverTableOfTheClassGivesThem()
    {
        var other = Characters((7, "z"), (30, "y"));
        // A selector must depend on nothing but the row handed to it, so selectors from three
        // tables, one of them empty, are run over rows of both filled tables.
        foreach (var selector in new[] { TenTwentyThirty.PrimaryKeySelector, other.PrimaryKeySelector, Characters().PrimaryKeySelector })
        {
            foreach (var row in TenTwentyThirty.All.Concat(other.All))
                Assert.Equal(row.CharacterId, selector(row));
        }
        // The key a selector reads is the key its table finds the row by.
        foreach (var row in TenTwentyThirty.All)
            Assert.Same(row, TenTwentyThirty.FindByCharacterId(TenTwentyThirty.PrimaryKeySelector(row)));
        // A key read from one table's row finds the matching row in another: id 30 is "a" here and
        // "y" there.
        Assert.Equal("y", other.FindByCharacterId(other.PrimaryKeySelector(TenTwentyThirty.FindByCharacterId(30)))!.Name);
    }

    [Fact]
    public void Description_ListsPropertiesAndIndexes()
    {
        var meta = CharacterDataTable.CreateMetaTable();

        Assert.Equal("Character", meta.TableName);
        Assert.Equal(typeof(CharacterDataTable), meta.TableType);
        Assert.Equal(11, meta.Properties.Count);
        Assert.Equal("CharacterId", meta.Properties[0].Name);
        Assert.Equal("PrefabPath", meta.Properties[10].Name);
        // The primary index is listed first, ahead of the name index.
        Assert.Equal([(true, "CharacterId"), (false, "Name")], meta.Indexes.Select(i => (i.IsPrimaryIndex, i.IndexProperties[0].Name)));
    }
}
