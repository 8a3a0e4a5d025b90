using GameData;
using GameData.Tables;
using Zephyrdune.Tools;
using Zephyrdune.Tools.Data;

namespace Zephyrdune.GameData.Tests.Content;

public class BuiltInDataTests
{
    private static readonly MemoryDatabase Db = new(BuiltInData.Bytes);

    // 2026-12-27 00:00 UTC, the day this data was written for, and half a year on.
    private const long Present = 1_798_329_600;
    private const long HalfYearOn = Present + (182L * 86_400);

    [Fact]
    public void CommittedFile_IsWhatTheContentBuildsTo()
    {
        var result = DataFileBuilder.Build(RepositoryPaths.Content(BuiltInData.Root), BuiltInData.Root);

        Assert.Empty(result.Errors.Select(e => e.ToString()));
        Assert.True(
            result.Bytes.AsSpan().SequenceEqual(BuiltInData.Bytes),
            "src/Zephyrdune.Game/Resources/data.bytes is stale: run `dotnet run --project src/Zephyrdune.Tools -- build-data` and commit it.");
    }

    [Fact]
    public void EveryTableHasRowsAndEveryKeyIsUnique()
    {
        foreach (var meta in MemoryDatabase.GetMetaDatabase())
        {
            var table = MemoryDatabase.GetTable(Db, meta.TableName)!;
            Assert.True((int)table.GetType().GetProperty("Count")!.GetValue(table)! > 0, meta.TableName + " is empty");
        }

        Assert.Equal(string.Empty, Db.Validate().FormatFailedResults());
    }

    [Fact]
    public void EveryParameterTheGameReadsIsPresent()
    {
        foreach (var name in ContentRules.Parameters.Keys)
        {
            Assert.False(string.IsNullOrEmpty(Db.GameParameterDataTable.FindByName(name).Value), name);
        }

        var local = Db.GameParameterDataTable.FindByName("LocalLevels").Value!.Split(',');
        Assert.All(local, name => Assert.Contains(Db.LevelDataTable.All, l => l.Name == name));
        Assert.Contains(Db.LevelDataTable.All, l => !local.Contains(l.Name));
    }

    [Fact]
    public void SongsCoverBothModesAndAllDifficulties()
    {
        var offered = Db.LevelDataTable.All
            .SelectMany(l => (l.SkyvaultLevels ?? []).Select(d => (GameMode.SKYVAULT, d)).Concat((l.KestrelLevels ?? []).Select(d => (GameMode.KESTREL, d))))
            .ToHashSet();

        Assert.True(Db.LevelDataTable.Count >= 8);
        foreach (var mode in new[] { GameMode.SKYVAULT, GameMode.KESTREL })
        {
            foreach (var difficulty in new[] { GameDifficulty.EASY, GameDifficulty.NORMAL, GameDifficulty.HARD })
            {
                Assert.Contains((mode, difficulty), offered);
            }
        }
    }

    [Fact]
    public void FixedNamesAndKindsHaveTheirRows()
    {
        Assert.All(ContentRules.Features, f => Assert.True(Db.FeatureUnlockDataTable.TryFindByName(f, out _), f));
        Assert.All(ContentRules.Triggers.Keys, t => Assert.True(Db.GameScriptTriggerDataTable.TryFindByName(t, out _), t));
        Assert.All(Enum.GetValues<ItemEntryType>(), k => Db.ItemEntryDataTable.FindByItemType(k));
        Assert.Equal(ContentRules.BuffClasses.Keys.Order(), Db.BuffTypeDataTable.All.Select(t => t.ClassName!).Distinct().Order());
        Assert.All(Db.BuffDataTable.All, b => Assert.NotNull(Db.BuffTypeDataTable.FindByBuffTypeId(b.BuffTypeId)));
    }

    [Fact]
    public void TournamentsAndTrophyRoadRunAroundThePresent()
    {
        var season = Db.TournamentSeasonDataTable.All.Single();
        var running = Enumerable.Range(0, season.Tournaments!.Length).Where(i =>
        {
            season.GetTournamentPeriod(i, out var start, out _);
            return start <= Present && !season.IsTournamentEnded(i, Present);
        });
        var laterRunning = Enumerable.Range(0, season.Tournaments.Length).Count(i => !season.IsTournamentEnded(i, HalfYearOn));

        Assert.NotEmpty(running);
        Assert.True(laterRunning > 0);
        Assert.Contains(Db.TrophyRoadSeasonDataTable.All, s => s.StartTime <= HalfYearOn && HalfYearOn < s.StartTime + s.Duration);
        var steps = Db.TrophyRoadDataTable.FindByTrophyRoadId(1).Steps!;
        Assert.InRange(steps.Length, 8, 12);
        Assert.Equal(steps.OrderBy(s => s.StarAmount), steps);
    }

    [Fact]
    public void LootBoxOddsAreDerivedFromTheDropTables()
    {
        foreach (var box in Db.LootBoxDataTable.All)
        {
            var odds = box.GetItemTypeProbabilities();
            Assert.Equal(1f, odds.Sum(o => o.Weight), 3);
            Assert.DoesNotContain(box.FlatDropItems!, f => f.ItemType == ItemEntryType.DROP_GROUP);
        }
    }
}
