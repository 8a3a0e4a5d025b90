/*
 * Checks how the hub turns the bytes of a game database into typed parameters, song lists and
 * lookups, along with helpers for versions, scene names, beatmap names and the old save file.
 * Database builds such bytes from parameter and level rows, and Load runs the hub's InitDatabase
 * routine to its end; tests that need data call them before anything else. A bad row must not stop
 * the load: it is logged, its value is left out and the rest stays usable. The value parsers, the
 * version comparison and the scene naming are static and need no database.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.App;

public sealed class HubDataTests : EngineTest
{
    private readonly GameApplication _hub;

    public HubDataTests() => _hub = new SceneObject("hub").AddComponent<GameApplication>();

    /// <summary>
    /// Unless a test gives its own levels there are two, and the loot boxes 1 and 3 leave a gap at
    /// 2 for the failing lookup.
    /// </summary>
    private static byte[] Database(IEnumerable<GameParameterData> parameters, IEnumerable<LevelData>? levels = null) =>
        new DatabaseBuilder()
            .Append(parameters)
            .Append(levels ?? [Level(1, "alpha"), Level(2, "beta")])
            .Append(new[] { new LootBoxData { LootBoxId = 1 }, new LootBoxData { LootBoxId = 3 } })
            .Build();

    /// <summary>
    /// Every level has a difficulty in both modes, so a level that loads appears in both song
    /// lists.
    /// </summary>
    private static LevelData Level(int id, string name) =>
        new() { LevelId = id, Name = name, DisplayPriority = id, SkyvaultLevels = [GameDifficulty.HARD], KestrelLevels = [GameDifficulty.EASY] };

    private static GameParameterData P(string name, string value) => new() { Name = name, Value = value };

    private void Load(byte[] data)
    {
        // InitDatabase is a routine that advances with the engine, so it needs a component to run
        // on and a host that keeps stepping.
        var run = new SceneObject("runner").AddComponent<SdkTest.Runner>().StartRoutine(_hub.InitDatabase(data));
        // A load that never ends fails here, rather than later on a half-filled hub.
        Assert.True(Host.RunUntil(() => run.IsDone, 100));
    }

    [Fact]
    public void A_bad_array_row_and_a_duplicate_level_name_are_skipped_with_errors_and_the_rest_loads()
    {
        // The trailing comma in "50,75," leaves an empty third entry that is no number, and the
        // whole row is dropped, not just that entry.
        Load(Database(
            [P("StaminaMax", "20"), P("LevelStarPcts", "50,75,"), P("PerfectScore", "300"), P("EndlessModeSpeedScales", "1,1.2,1.5")],
            [Level(1, "alpha"), Level(2, "alpha"), Level(3, "gamma")]));

        Assert.NotNull(_hub.database);
        Assert.Equal(20, _hub.gameParameter!.StaminaMax);
        Assert.Null(_hub.gameParameter.LevelStarPcts);
        Assert.Equal(300, _hub.GetPerfectScore());
        Assert.Contains(Errors, e => e.StartsWith("Parameter LevelStarPcts is skipped", StringComparison.Ordinal));
        // The first level to use a name wins: level 2 repeats "alpha", so it is missing from both
        // lists and the name still leads to 1.
        Assert.Equal([1, 3], _hub.skyvaultSongIndices);
        Assert.Equal([1, 3], _hub.kestrelSongIndices);
        Assert.Equal(1, _hub.songNameMap["alpha"]);
        Assert.Contains(Errors, e => e.StartsWith("Level 2 is skipped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(0, 1f)]
    [InlineData(1, 1.2f)]
    [InlineData(2, 1.5f)]
    [InlineData(7, 1.5f)]
    public void Endless_speed_scales_clamp_the_loop_to_the_list(int loop, float expected)
    {
        Load(Database([P("EndlessModeSpeedScales", "1,1.2,1.5")]));
        // The list has indices 0 to 2, so loop -1 reads the first scale and loop 7 the last, 1.5.
        Assert.Equal(expected, _hub.GetEndlessModeSpeedCount(loop));
    }

    [Fact]
    public void Missing_parameters_log_and_keep_their_defaults()
    {
        Load(Database([P("LocalLevels", "a, b")]));
        // Without a list of scales the speed is 1 for a loop of 3.
        Assert.Equal(1f, _hub.GetEndlessModeSpeedCount(3));
        // The text is split at the comma and not trimmed, so " b" keeps its space.
        Assert.Equal(["a", " b"], _hub.gameParameter!.LocalLevels!);
        Assert.False(_hub.IsLikeableCharacterId(1));
        // Logged errors may begin with a tag ending in "]", which is cut off before comparing.
        // Where there is none, IndexOf gives -1 and the text is kept from index 0.
        Assert.Contains("MISSING StaminaMax parameter", Errors.Select(e => e[(e.IndexOf(']') + 1)..]));
        // The star points have no default, so asking for their number throws instead of giving 0.
        Assert.Throws<InvalidOperationException>(() => _hub.GetNumStarPoints());
    }

    /// <summary>
    /// Spaces around a number are accepted, unreadable text becomes 0 without an exception, and a
    /// negative value passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("StaminaMax", "abc", 0)]
    [InlineData("StaminaMax", " 12 ", 12)]
    [InlineData("PerfectScore", "-4", -4)]
    public void Integers_that_do_not_parse_are_zero(string name, string value, int expected)
    {
        Load(Database([P(name, value)]));
        Assert.Equal(expected, name == "StaminaMax" ? _hub.gameParameter!.StaminaMax : _hub.gameParameter!.PerfectScore);
    }

    [Fact]
    public void Item_entries_and_star_points_read_in_order()
    {
        // Entries are parted by commas, and type and amount by a bar.
        Load(Database([P("RunCompletedRewards", "COIN|100,GEM|5"), P("LevelStarPcts", "40,70,95")]));
        var rewards = _hub.GetRunCompletedRewards()!;
        Assert.Equal([(ItemEntryType.COIN, 100), (ItemEntryType.GEM, 5)], rewards.Select(r => (r.ItemType, r.Amount)));
        // The number of star points is the length of LevelStarPcts.
        Assert.Equal(3, _hub.GetNumStarPoints());
    }

    /// <summary>
    /// A comma inside a single decimal groups thousands and does not part entries, so "1,000.5" is
    /// 1000.5.
    /// </summary>
    [Theory]
    [InlineData("1.5E3", 1500f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("x", 0f)]
    public void Decimals_accept_exponents_and_thousands_separators(string text, float expected) =>
        Assert.Equal(expected, GameParameter.GetFloatValue(text));

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("yes", false)]
    public void Booleans_are_true_only_for_true(string text, bool expected) => Assert.Equal(expected, GameParameter.GetBoolValue(text));

    [Fact]
    public void Search_lookups_give_null_and_failing_lookups_throw_for_an_absent_key()
    {
        Load(Database([]));
        Assert.NotNull(_hub.GetLevelData(1));
        Assert.Null(_hub.GetLevelData(5));
        Assert.NotNull(_hub.GetLootBoxData(3));
        // Unlike the level lookup, this one throws, so a caller must know that the id exists.
        Assert.Throws<KeyNotFoundException>(() => _hub.GetLootBoxData(2));
        Assert.Null(GameApplication.GetResourceSprite("data"));
    }

    [Theory]
    [InlineData(GameMode.SKYVAULT, GameDifficulty.HARD, "skyvault_hard.txt")]
    [InlineData(GameMode.KESTREL, GameDifficulty.EASY, "kestrel_easy.txt")]
    [InlineData(GameMode.NONE, GameDifficulty.NONE, "none_none.txt")]
    public void The_beatmap_name_is_mode_and_difficulty(GameMode mode, GameDifficulty difficulty, string expected)
    {
        _hub.gameMode = mode;
        _hub.gameDifficulty = difficulty;
        Assert.Equal(expected, _hub.GetBeatmapName());
    }

    /// <summary>
    /// Components compare as numbers, so 1.9 is older than 1.10. A missing component ranks below 0,
    /// which makes 1.2 older than 1.2.0 but not the reverse.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0.0.1", "2.0.0.0", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    public void Versions_compare_by_component_and_a_missing_one_is_lower(string build, string minimum, bool older) =>
        Assert.Equal(older, GameApplication.CompareVersions(build, minimum) < 0);

    /// <summary>
    /// A version needs two to four numeric components; anything else throws rather than counting as
    /// old.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.x")]
    [InlineData("1.2.3.4.5")]
    public void A_text_that_is_not_a_version_is_refused(string text) =>
        Assert.Throws<FormatException>(() => GameApplication.CompareVersions(text, "1.0"));

    [Fact]
    public void Scenes_in_the_build_are_named_without_folder_or_extension_and_the_first_is_skipped()
    {
        // Only the last extension is removed, so "Skyvault.v2.scene" keeps its ".v2".
        Assert.Equal(["Menu", "Skyvault.v2"], GameApplication.ScenesInBuild(["Assets/Boot.unity", "Assets/Scenes/Menu.unity", "a/b/Skyvault.v2.scene"]));
    }

    [Fact]
    public void A_scene_is_there_when_the_build_lists_it_and_any_is_while_the_build_lists_none()
    {
        _hub.scenesInBuild = GameApplication.ScenesInBuild(["Assets/Boot.unity", "Assets/Scenes/Menu.unity", "a/b/Skyvault.v2.scene"]);
        Assert.True(_hub.HasScene("Menu"));
        Assert.True(_hub.HasScene("Skyvault.v2"));
        // The first (the boot scene) is not one to open, and names keep their case and dots.
        Assert.False(_hub.HasScene("Boot"));
        Assert.False(_hub.HasScene("menu"));
        Assert.False(_hub.HasScene("Skyvault"));
        Assert.False(_hub.HasScene("Menu.unity"));
        // With no list there is nothing to check against, so a scene named nowhere in this test is
        // accepted too.
        _hub.scenesInBuild = null;
        Assert.True(_hub.HasScene("Kestrel"));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void The_legacy_save_file_is_read_and_deleted_and_a_short_one_is_kept(int version, bool cutShort)
    {
        var path = GameApplication.GetPersistentPath(GameApplication.OLD_SAVED_FILE_NAME);
        // The block closes the file before the hub opens it; an open writer could hold back bytes
        // or block the read and the delete.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write((ushort)version);
            w.Write((ushort)1);
            w.Write(new byte[16]);
            w.Write(7);
            w.Write(8);
            // Leaving out these last two bytes makes the read run past the end. The error is
            // logged and the file stays on disk.
            if (!cutShort)
                w.Write((ushort)0);
        }
        _hub.CheckOldSaveFile();
        Assert.Equal(cutShort, File.Exists(path));
        // In both cases the active character stays at -1: none of the numbers written above
        // becomes the active id.
        Assert.Equal(-1, _hub.activeCharacterId);
        if (cutShort)
            Assert.Contains(Errors, e => e.Contains("[Exception Catched]", StringComparison.Ordinal));
    }
}
