/*
 * Checks the loaded database as a whole: which tables exist, how they are found by name,
 * validation, writing back, the metadata, and the registration of the MessagePack resolvers. The
 * data tests mostly start from Sample, which builds a three-table file and loads it. The metadata
 * and resolver tests use static members and need no file. Several numbers here count tables,
 * properties or formatter types, so they have to change together with the data model.
 */
using GameData;
using GameData.Tables;

namespace Zephyrdune.GameData.Tests.Database;

public class MemoryDatabaseTests
{
    /// <summary>
    /// The levels are given in reverse, so tests that expect 1, 2 rely on the builder's sort.
    /// </summary>
    private static MemoryDatabase Sample() => new(new DatabaseBuilder()
        .Append([new LevelData { LevelId = 2, Name = "b" }, new LevelData { LevelId = 1, Name = "a" }])
        .Append([new CharacterData { CharacterId = 1, Name = "Ada" }, new CharacterData { CharacterId = 2, Name = "Bo" }])
        .Append([new WeaponData { WeaponId = 1, Name = "Axe" }])
        .Build());

    [Fact]
    public void FileWithOnlyLevels_HasAll23TablesPresent()
    {
        var db = new MemoryDatabase(new DatabaseBuilder().Append([new LevelData { LevelId = 1 }]).Build());

        // Looks up each table by the name its metadata gives, which also shows that the two lists
        // of names agree.
        var tables = MemoryDatabase.GetMetaDatabase().Select(m => MemoryDatabase.GetTable(db, m.TableName)).ToArray();

        Assert.Equal(23, tables.Length);
        Assert.All(tables, Assert.NotNull);
        Assert.Equal(1, db.LevelDataTable.Count);
        Assert.Equal(0, db.TournamentSeasonDataTable.Count);
        Assert.False(db.TrophyRoadSeasonDataTable.TryFindByTrophyRoadSeasonId(1, out _));
    }

    [Fact]
    public void GetTable_MatchesTheExactName()
    {
        var db = Sample();

        Assert.Same(db.WeaponDataTable, MemoryDatabase.GetTable(db, "Weapon"));
        // The match is case-sensitive and uses the table name, not the record type's name. An
        // unknown name gives null rather than an exception.
        Assert.Null(MemoryDatabase.GetTable(db, "weapon"));
        Assert.Null(MemoryDatabase.GetTable(db, "WeaponData"));
    }

    [Fact]
    public void Validate_ReportsRepeatedKeysByRecordType()
    {
        Assert.False(Sample().Validate().IsValidationFailed);
        Assert.Equal(string.Empty, Sample().Validate().FormatFailedResults());

        var builder = Sample().ToImmutableBuilder();
        // ReplaceAll keeps equal keys, so the database can be built with the fault in it, ready
        // for Validate to find.
        builder.ReplaceAll([new CharacterData { CharacterId = 3, Name = "x" }, new CharacterData { CharacterId = 3, Name = "y" }]);
        var result = builder.Build().Validate();

        Assert.True(result.IsValidationFailed);
        // Two records with the same key give one failure, not two. The line ends in a bare \n on
        // any platform, so the text does not depend on Environment.NewLine.
        Assert.Equal("GameData.CharacterData - Unique failed: CharacterId, value = 3\n", result.FormatFailedResults());
        Assert.Equal(3, ((CharacterData)result.FailedResults[0].Data!).CharacterId);
    }

    [Fact]
    public void ToDatabaseBuilder_WritesEqualTables()
    {
        var db = Sample();

        var again = new MemoryDatabase(db.ToDatabaseBuilder().Build());

        Assert.Equal([1, 2], again.LevelDataTable.All.Select(l => l.LevelId));
        // Reads through the name index, so the index must also have been rebuilt from the written
        // file.
        Assert.Equal(["Ada", "Bo"], again.CharacterDataTable.SortByName.Select(c => c.Name));
        Assert.Equal(db.WeaponDataTable.Count, again.WeaponDataTable.Count);
    }

    [Fact]
    public void MetaDatabase_IsBuiltOnceInTableOrder()
    {
        var meta = MemoryDatabase.GetMetaDatabase();

        // The metadata is cached, so callers share one instance.
        Assert.Same(meta, MemoryDatabase.GetMetaDatabase());
        Assert.Equal(23, meta.Count);
        Assert.Equal("Buff", meta.First().TableName);
        Assert.Equal("Weapon", meta.Last().TableName);
        Assert.Equal(13, meta.GetTableInfo("Level")!.Properties.Count);
        Assert.Equal(8, meta.GetTableInfo("Tournament")!.Properties.Count);
        // Indexes[1] is the second index of the table; a changed index order breaks this line.
        Assert.Equal("ProductId", meta.GetTableInfo("VIPPack")!.Indexes[1].IndexProperties[0].Name);
    }

    [Fact]
    public void Resolvers_AnswerTheirOwnTypesOnly()
    {
        Assert.NotNull(TableArrayResolver.Instance.GetFormatter<LevelData[]>());
        // A resolver answers null for a type it does not handle, which lets a combined resolver go
        // on to the next one. An array of ItemEntry is not a table's record array, so it gets null
        // here.
        Assert.Null(TableArrayResolver.Instance.GetFormatter<ItemEntry[]>());
        Assert.Null(TableArrayResolverFormatterHelper.GetFormatter(typeof(string)));
        Assert.Equal(56, MessagePack.Resolvers.GeneratedResolverGetFormatterHelper.Types.Count());
        Assert.Same(MessagePack.Resolvers.GeneratedResolver.Instance.GetFormatter<ItemEntry>(), MessagePack.Resolvers.GeneratedResolver.Instance.GetFormatter<ItemEntry>());
        Assert.Null(MessagePack.Resolvers.GeneratedResolver.Instance.GetFormatter<RecordRange<LevelData>>());
    }

    [Fact]
    public void Registration_IsDoneOnce()
    {
        GameDataSerialization.RegisterResolvers();
        // DefaultOptions is static and shared by the whole process, so another test may have
        // registered already. The test therefore compares the options after one call and after the
        // next, and makes no claim about the state before.
        var options = MessagePack.MessagePackSerializer.DefaultOptions;
        GameDataSerialization.RegisterResolvers();

        Assert.True(GameDataSerialization.IsRegistered);
        Assert.Same(options, MessagePack.MessagePackSerializer.DefaultOptions);
        Assert.Same(GameDataSerialization.Resolver, options.Resolver);
    }
}
