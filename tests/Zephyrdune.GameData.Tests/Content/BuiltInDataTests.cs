/*
 * Checks the committed database file: that it equals a fresh build of the content sources, and
 * that its tables hold what the game relies on. The first test does the byte comparison, and the
 * others query one shared MemoryDatabase loaded from the committed bytes, so after a content
 * change they see new data only once the file is rebuilt. AssertSeasonsRunAt holds the season
 * check, which the dated cases and the sweep up to 2037 both use.
 */
using GameData;
using GameData.Tables;
using Zephyrdune.Tools;
using Zephyrdune.Tools.Data;

namespace Zephyrdune.GameData.Tests.Content;

public class BuiltInDataTests
{
    /// <summary>
    /// Loaded once for all tests in the class, which only read from it.
    /// </summary>
    private static readonly MemoryDatabase Db = new(BuiltInData.Bytes);

    // 2026-12-27 00:00 UTC, the day this data was written for.
    private const long Present = 1_798_329_600;

    [Fact]
    public void CommittedFile_IsWhatTheContentBuildsTo()
    {
        var result = DataFileBuilder.Build(RepositoryPaths.Content(BuiltInData.Root), BuiltInData.Root);

        // Errors are checked before the bytes, so that broken content shows its own messages and
        // not a misleading report of a stale file.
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
            // The tables have different types, so the row count has to be read by reflection. A
            // table added later is covered without a change here.
            var table = MemoryDatabase.GetTable(Db, meta.TableName)!;
            Assert.True((int)table.GetType().GetProperty("Count")!.GetValue(table)! > 0, meta.TableName + " is empty");
        }

        // The loop above looks only at row counts; duplicate keys come to light through this
        // validation.
        Assert.Equal(string.Empty, Db.Validate().FormatFailedResults());
    }

    [Fact]
    public void EveryParameterTheGameReadsIsPresent()
    {
        foreach (var name in ContentRules.Parameters.Keys)
        {
            Assert.False(string.IsNullOrEmpty(Db.GameParameterDataTable.FindByName(name).Value), name);
        }

        // The names are split at commas and not trimmed, so a space after a comma would make a
        // name match no level.
        var local = Db.GameParameterDataTable.FindByName("LocalLevels").Value!.Split(',');
        Assert.All(local, name => Assert.Contains(Db.LevelDataTable.All, l => l.Name == name));
        // At least one level must stay outside the local list.
        Assert.Contains(Db.LevelDataTable.All, l => !local.Contains(l.Name));
    }

    [Fact]
    public void SongsCoverBothModesAndAllDifficulties()
    {
        // Collects the distinct pairs of mode and difficulty over all levels; a level without a
        // list for a mode adds nothing for it.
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
        // Nothing is asserted about the row itself, so only an exception from the lookup can fail
        // this check.
        Assert.All(Enum.GetValues<ItemEntryType>(), k => Db.ItemEntryDataTable.FindByItemType(k));
        // Compares whole sets, so a class name without a row fails just as a row with an unknown
        // class name does.
        Assert.Equal(ContentRules.BuffClasses.Keys.Order(), Db.BuffTypeDataTable.All.Select(t => t.ClassName!).Distinct().Order());
        Assert.All(Db.BuffDataTable.All, b => Assert.NotNull(Db.BuffTypeDataTable.FindByBuffTypeId(b.BuffTypeId)));
    }

    [Theory]
    [InlineData("today")]
    [InlineData("2027-08-08")]
    [InlineData("2028-01-05")]
    [InlineData("2036-06-15")]
    [InlineData("2036-12-31")]
    public void A_tournament_and_a_trophy_road_season_are_running_today_and_through_2036(string date)
    {
        // The case "today" follows the machine's clock, while the others are midnight UTC on a
        // fixed date.
        var when = date == "today"
            ? TimeProvider.System.GetUtcNow()
            : DateTimeOffset.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal);
        AssertSeasonsRunAt(when);
    }

    [Fact]
    public void Every_half_day_from_the_present_to_2037_has_running_seasons_and_an_open_tournament()
    {
        // Steps of 13 hours move through the day (0, 13, 2, 15 o'clock and so on), so over 24
        // steps all hours of the day are tried, not just noon and midnight.
        for (var day = DateTimeOffset.FromUnixTimeSeconds(Present); day < new DateTimeOffset(2037, 1, 1, 0, 0, 0, TimeSpan.Zero); day = day.AddHours(13))
        {
            AssertSeasonsRunAt(day);
        }

        var steps = Db.TrophyRoadDataTable.FindByTrophyRoadId(1).Steps!;
        Assert.InRange(steps.Length, 8, 12);
        // Steps must already be stored in ascending star amounts; equal amounts would pass, since
        // the sort keeps their order.
        Assert.Equal(steps.OrderBy(s => s.StarAmount), steps);
    }

    [Fact]
    public void Kestrel_has_three_dances_and_each_collectable_kind_has_a_row_that_is_present_but_unavailable()
    {
        Assert.True(Db.DanceDataTable.All.Count(d => d.GameMode == GameMode.KESTREL && d.Available) >= 3);
        Assert.Contains(Db.CharacterDataTable.All, c => !c.Available);
        Assert.Contains(Db.WeaponDataTable.All, w => !w.Available);
        Assert.Contains(Db.DanceDataTable.All, d => !d.Available);
        Assert.Contains(Db.LootBoxDataTable.All, b => !b.Available);
    }

    // The hub's rule: of the seasons not yet over, the one that starts first; it must have a tournament open.
    private static void AssertSeasonsRunAt(DateTimeOffset when)
    {
        var now = when.ToUnixTimeSeconds();
        // MinBy gives null when no season is left. If the earliest remaining season starts after
        // now, there is a gap, and the check on StartTime below catches it.
        var tournaments = Db.TournamentSeasonDataTable.All.Where(s => s.StartTime + s.Duration >= now).MinBy(s => s.StartTime);
        Assert.True(tournaments is not null && tournaments.StartTime <= now, $"no tournament season runs at {when:u}");
        // A running season is not enough: at least one of its tournaments must have started and
        // not yet ended.
        Assert.True(
            Enumerable.Range(0, tournaments.Tournaments!.Length).Any(i =>
            {
                tournaments.GetTournamentPeriod(i, out var start, out _);
                return start <= now && !tournaments.IsTournamentEnded(i, now);
            }),
            $"season {tournaments.TournamentSeasonId} has no open tournament at {when:u}");
        var road = Db.TrophyRoadSeasonDataTable.All.Where(s => s.StartTime + s.Duration >= now).MinBy(s => s.StartTime);
        Assert.True(road is not null && road.StartTime <= now, $"no trophy-road season runs at {when:u}");
    }

    [Fact]
    public void LootBoxOddsAreDerivedFromTheDropTables()
    {
        foreach (var box in Db.LootBoxDataTable.All)
        {
            var odds = box.GetItemTypeProbabilities();
            // The odds are shares of a whole, so they add up to 1, compared to 3 decimals because
            // of float rounding.
            Assert.Equal(1f, odds.Sum(o => o.Weight), 3);
            // Drop groups must be resolved into the items they contain, so no group may remain in
            // the flat list.
            Assert.DoesNotContain(box.FlatDropItems!, f => f.ItemType == ItemEntryType.DROP_GROUP);
        }
    }
}
