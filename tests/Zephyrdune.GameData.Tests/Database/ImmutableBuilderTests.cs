/*
 * Checks editing a loaded database through ImmutableBuilder: each edit makes a new current
 * database, Build returns it, and databases handed out earlier keep their content. The tests start
 * from Db, which loads a small file of characters plus one level, then call ReplaceAll,
 * RemoveCharacterData or Diff and compare the character ids in table order. Several of them call
 * Build between edits to hold on to an earlier state, so the order of those calls matters.
 */
using GameData;

namespace Zephyrdune.GameData.Tests.Database;

public class ImmutableBuilderTests
{
    private static CharacterData C(int id, string name = "") => new() { CharacterId = id, Name = name };

    /// <summary>
    /// The level is there so that tests can see an untouched table being shared. With no arguments
    /// the character table is empty.
    /// </summary>
    private static MemoryDatabase Db(params CharacterData[] characters) =>
        new MemoryDatabase(new DatabaseBuilder().Append(characters).Append([new LevelData { LevelId = 1 }]).Build());

    private static int[] Ids(MemoryDatabase db) => db.CharacterDataTable.All.Select(c => c.CharacterId).ToArray();

    [Fact]
    public void Build_WithoutEdits_IsTheSameDatabase()
    {
        var db = Db(C(1));
        var builder = db.ToImmutableBuilder();

        Assert.Same(db, builder.Build());
        // Build makes no copy, so repeated calls without an edit between them return one instance.
        Assert.Same(builder.Build(), builder.Build());
    }

    [Fact]
    public void ReplaceAll_SortsAndSharesTheOtherTables()
    {
        var db = Db(C(1));
        var builder = db.ToImmutableBuilder();

        builder.ReplaceAll([C(3), C(2), C(1)]);
        var edited = builder.Build();
        // Edits after edited was taken, so the checks below show that a built database does not
        // follow later edits.
        builder.ReplaceAll(Array.Empty<CharacterData>());

        Assert.Equal([1, 2, 3], Ids(edited));
        Assert.Empty(Ids(builder.Build()));
        Assert.Same(db.LevelDataTable, edited.LevelDataTable);
        // Sharing also holds for a table the file never contained.
        Assert.Same(db.WeaponDataTable, builder.Build().WeaponDataTable);
        Assert.Equal([1], Ids(db));
    }

    [Fact]
    public void ReplaceAll_KeepsEqualKeysAndOrdersEnumsAndTextsByTheirOrder()
    {
        var builder = Db().ToImmutableBuilder();

        builder.ReplaceAll([C(4), C(4)]);
        builder.ReplaceAll([new ItemEntryData { ItemType = ItemEntryType.COIN }, new ItemEntryData { ItemType = ItemEntryType.GEM }]);
        builder.ReplaceAll([new GameParameterData { Name = "apple" }, new GameParameterData { Name = "Zed" }, new GameParameterData()]);

        var db = builder.Build();
        Assert.Equal([4, 4], Ids(db));
        Assert.Equal([ItemEntryType.GEM, ItemEntryType.COIN], db.ItemEntryDataTable.All.Select(e => e.ItemType));
        // Null comes first, then character order: Z (0x5A) sorts before a (0x61).
        Assert.Equal([null, "Zed", "apple"], db.GameParameterDataTable.All.Select(p => p.Name));
    }

    [Fact]
    public void Remove_DropsTheFoundKeysOnly()
    {
        var builder = Db(C(1), C(2), C(3)).ToImmutableBuilder();
        var before = builder.Build();

        // The second 2 and the missing 9 are skipped without an error, so one record goes.
        builder.RemoveCharacterData([2, 2, 9]);
        var removed = builder.Build();
        // An empty key list still counts as an edit: Build then returns a new instance with the
        // same records, unlike a builder that was never edited.
        builder.RemoveCharacterData([]);

        Assert.Equal([1, 3], Ids(removed));
        Assert.NotSame(removed, builder.Build());
        Assert.Equal([1, 3], Ids(builder.Build()));
        Assert.Equal([1, 2, 3], Ids(before));
    }

    [Fact]
    public void Remove_OfARepeatedKeyRemovesOneRecord()
    {
        var builder = Db().ToImmutableBuilder();
        builder.ReplaceAll([C(5, "a"), C(5, "b"), C(6)]);

        // Each listed key takes out at most one record. Which of the two records with key 5 goes
        // is left open here.
        builder.RemoveCharacterData([5]);

        Assert.Equal([5, 6], Ids(builder.Build()));
    }

    [Fact]
    public void Diff_ReplacesAndAdds()
    {
        var old = C(2, "old");
        var builder = Db(C(1), old, C(3)).ToImmutableBuilder();

        // Key 2 exists and is replaced in place; 7, 0 and 7 are new and are added. Repeated new
        // keys are both kept, and the result is sorted again, so 0 moves to the front.
        builder.Diff([C(2, "new"), C(7), C(0), C(7)]);

        var db = builder.Build();
        Assert.Equal([0, 1, 2, 3, 7, 7], Ids(db));
        Assert.Equal("new", db.CharacterDataTable.FindByCharacterId(2).Name);
        Assert.DoesNotContain(old, db.CharacterDataTable.All);
    }

    [Fact]
    public void FailedEdits_LeaveTheCurrentDatabase()
    {
        var builder = Db(C(1), C(2)).ToImmutableBuilder();
        var before = builder.Build();

        // Two records for the same existing key are refused, although Diff accepts two for a new
        // key.
        Assert.Throws<ArgumentException>(() => builder.Diff([C(2), C(2)]));
        Assert.Throws<ArgumentNullException>(() => builder.Diff(new CharacterData[] { null! }));
        Assert.Throws<ArgumentNullException>(() => builder.ReplaceAll((IReadOnlyList<CharacterData>)null!));
        Assert.Throws<ArgumentNullException>(() => builder.ReplaceAll([C(1), null!]));
        Assert.Throws<ArgumentNullException>(() => builder.RemoveCharacterData(null!));

        // The same instance shows that none of the failed calls replaced the current database, not
        // even with an equal copy.
        Assert.Same(before, builder.Build());
        Assert.Throws<InvalidOperationException>(() => new ImmutableBuilder(null!).ReplaceAll([C(1)]));
    }
}
