/*
 * Covers the hub's song lists and its record of what the player owns, on a small database whose
 * ids, priorities and availability differ from row to row. Most tests pass a server report to an
 * Apply method, then read the owned ids and the events collected in Heard. Reports carry
 * zero-based positions, while the hub keeps one-based ids, so a reported 2 means id 3. The first
 * report only sets the baseline, and unlock and lock events come from comparing a later report
 * with it.
 */
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

public sealed class UnlockTests : HubTest
{
    /// <summary>
    /// The free songs are given as 4, 1, so a sorted result cannot come from merely copying them.
    /// Character 2 and dance 2 are unavailable, which separates row counts from available counts.
    /// </summary>
    public UnlockTests() => LoadDatabase(rows => rows
        .Append([Level(1, 2, skyvault: true, kestrel: true), Level(2, 0, skyvault: true, kestrel: false), Level(3, 1, skyvault: false, kestrel: true),
            Level(4, 1, skyvault: true, kestrel: false)])
        .Append([new CharacterData { CharacterId = 1, Available = true }, new CharacterData { CharacterId = 2, Available = false },
            new CharacterData { CharacterId = 3, Available = true }])
        .Append([new WeaponData { WeaponId = 1, Available = true }, new WeaponData { WeaponId = 2, Available = true }])
        .Append([new DanceData { DanceId = 1, Available = true, Name = "Sway" }, new DanceData { DanceId = 2, Available = false, Name = "Twirl" }])
        .Append([new FeatureUnlockData { FeatureUnlockId = 1, Name = "Tournament" }, new FeatureUnlockData { FeatureUnlockId = 2, Name = "RemoveAds" },
            new FeatureUnlockData { FeatureUnlockId = 3, Name = "VIP" }, new FeatureUnlockData { FeatureUnlockId = 4, Name = "A" },
            new FeatureUnlockData { FeatureUnlockId = 5, Name = "B" }]),
        new GameParameter { DefaultCharacterId = 1, DefaultWeaponId = 1, DefaultDanceId = 1, SongPreUnlockIds = [4, 1] });

    /// <summary>
    /// A level without Skyvault gets an empty array and one without Kestrel gets null, so building
    /// the lists meets both ways of having no difficulties.
    /// </summary>
    private static LevelData Level(int id, int priority, bool skyvault, bool kestrel) => new()
    {
        LevelId = id,
        DisplayPriority = priority,
        Name = "Song" + id,
        SkyvaultLevels = skyvault ? [GameDifficulty.NORMAL] : [],
        KestrelLevels = kestrel ? [GameDifficulty.HARD] : null,
    };

    [Fact]
    public void Song_lists_follow_display_priority_per_mode_and_the_index_maps_agree()
    {
        Assert.Equal([2, 4, 1], Hub.skyvaultSongIndices); // levels 3 and 4 share a priority and keep their id order
        Assert.Equal([3, 1], Hub.kestrelSongIndices);
        // Level 1 has priority 2 and so comes last in [2, 4, 1], at position 2.
        Assert.Equal(2, Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, 1));
        Assert.Equal(1, Hub.FindLevelSelectedIndex(GameMode.KESTREL, "Song1"));
        Assert.Equal(-1, Hub.FindLevelSelectedIndex(GameMode.KESTREL, 2)); // a Skyvault-only level
        Assert.Equal(-1, Hub.FindLevelSelectedIndex(GameMode.NONE, 1));
        Assert.Equal(-1, Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, "Nothing"));
        // The first number counts all three character rows; the others count only the available
        // rows, so characters give 2 and dances 1.
        Assert.Equal((3, 2, 2, 1), (Hub.numCharacters, Hub.GetNumAvailableCharacters(), Hub.GetNumAvailableWeapons(), Hub.GetNumAvailableDances()));
        // Positions run over the available characters [1, 3]: position 1 is id 3, and position 2
        // is already past the end.
        Assert.Equal(3, Hub.GetSelectedCharacterData(1)!.CharacterId);
        Assert.Null(Hub.GetSelectedCharacterData(2));
        Assert.Null(Hub.GetSelectedWeaponData(-1));
    }

    /// <summary>
    /// Both lists are ascending in each row. In the last row 1 and 2 come before the old 5 and are
    /// unlocked, 5 is missing from the new list and is locked, and 9 is unlocked after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3, 4 }, new[] { 1, 3, 4 }, "")]
    [InlineData(new[] { 1, 3 }, new[] { 1, 2, 3, 5 }, "+2 +5")]
    [InlineData(new[] { 1, 3, 4 }, new[] { 1, 5 }, "-3 -4 +5")]
    [InlineData(new[] { 2, 3 }, new int[0], "-2 -3")]
    [InlineData(new int[0], new[] { 7, 9 }, "+7 +9")]
    [InlineData(new[] { 5 }, new[] { 1, 2, 9 }, "+1 +2 -5 +9")]
    public void The_merge_walk_unlocks_new_ids_and_locks_gone_ones_in_ascending_order(int[] old, int[] now, string expected)
    {
        var seen = new List<string>();
        Listen(EventNames.UnlockFeature, EventNames.LockFeature);

        Hub.InvokeUnlockEvent([.. old], [.. now], EventNames.UnlockFeature, EventNames.LockFeature, id => seen.Add("+" + id), id => seen.Add("-" + id));

        Assert.Equal(expected, string.Join(' ', seen));
        // The expected events are built from the callbacks, so each callback needs one event with
        // the same id, in the same order across both event names.
        Assert.Equal(seen.Select(s => (s[0] == '+' ? EventNames.UnlockFeature : EventNames.LockFeature) + ":" + s[1..]), Heard);
    }

    [Fact]
    public void A_report_adding_5_and_removing_3_raises_unlock_5_then_its_hook_and_lock_3()
    {
        // Without free features, the owned ids come from the reports alone.
        Hub.gameParameter!.FeaturePreUnlockIds = null;
        Listen(EventNames.UnlockFeature, EventNames.LockFeature);
        Hub.ApplyFeatureUnlockIds([0, 2]);
        Assert.Empty(Heard); // the first report announces nothing

        Hub.ApplyFeatureUnlockIds([0, 4, 9]); // 10 is past the table's five rows and is dropped

        // Id 1 is in both reports and stays silent; 3 comes before 5 because the walk goes by id,
        // not unlocks first.
        Assert.Equal(["LOCK_FEATURE:3", "UNLOCK_FEATURE:5"], Heard);
        Assert.Equal([1, 5], Hub.availableFeatureUnlockIds);
        Assert.True(Hub.IsFeatureUnlocked("B"));
        Assert.False(Hub.IsFeatureUnlocked("VIP"));
        Assert.False(Hub.IsFeatureUnlocked("Nothing"));
    }

    [Fact]
    public void An_empty_song_set_gets_the_free_songs_sorted_and_marks_a_fresh_start()
    {
        Hub.ApplySongIds(GameMode.SKYVAULT, []);

        Assert.Equal([1, 4], Hub.availableSkyvaultIds);
        Assert.True(Hub.IsFreshStart);
        // Kestrel has had no report, and null keeps that apart from an empty set.
        Assert.Null(Hub.availableKestrelIds);
        Assert.False(Hub.IsSongLocked(4));
        Assert.True(Hub.IsSongLocked(2));
    }

    [Fact]
    public void Characters_keep_ids_within_the_table_add_the_default_and_announce_only_after_the_first_report()
    {
        Listen(EventNames.UnlockCharacter, EventNames.SetActiveCharacter);

        // These positions mean ids 1, 3 and 8, and 8 is dropped because the table has three rows.
        Hub.ApplyCharacterIds([0, 2, 7]);
        Assert.Equal([1, 3], Hub.availableCharacterIds);
        Assert.Equal(1, Hub.GetActiveCharacterId()); // fixed to the first owned character
        // Positions 2 and 1 mean ids 3 and 2; the default character 1 is added although the report
        // leaves it out. Only 2 is new, so only 2 is announced.
        Hub.ApplyCharacterIds([2, 1]);

        Assert.Equal([1, 2, 3], Hub.availableCharacterIds);
        Assert.Equal(["SET_ACTIVE_CHARACTER:1", "UNLOCK_CHARACTER:2"], Heard);
    }

    [Fact]
    public void Only_owned_characters_can_be_equipped_unless_characters_are_free()
    {
        Hub.ApplyCharacterIds([0]);
        Listen(EventNames.SetActiveCharacter);

        // Three calls that must change nothing: 3 is not owned, 1 is already active and 9 has no
        // row.
        Hub.SetActiveCharacter(3);
        Hub.SetActiveCharacter(1); // the current one
        Hub.SetActiveCharacter(9);
        Assert.Empty(Heard);

        Hub.FreeCharacters = true;
        Hub.SetActiveCharacter(3);
        Assert.Equal(["SET_ACTIVE_CHARACTER:3"], Heard);
        Assert.Equal(3, Hub.GetActiveCharacterData()!.CharacterId);
    }

    [Fact]
    public void Selected_song_queries_read_the_current_mode_and_a_position_past_the_end_unlocks_nothing()
    {
        Hub.gameMode = GameMode.KESTREL;
        Hub.ApplySongIds(GameMode.KESTREL, [2]);
        var called = false;

        // The Kestrel list is [3, 1], so position 2 is just past its end; the call must return
        // before it counts a request or uses the callback.
        Hub.UnlockSelectedSong(2, _ => called = true);

        Assert.False(called);
        Assert.Equal(0, Hub.userRequestRef);
        Assert.False(Hub.IsSelectedSongLocked(0)); // level 3
        Assert.False(Hub.IsSelectedSongLocked(1)); // level 1, a free song
        // A position with no song counts as locked, until FreeSongs lifts the lock for every
        // position.
        Assert.True(Hub.IsSelectedSongLocked(5));
        Hub.FreeSongs = true;
        Assert.False(Hub.IsSelectedSongLocked(5));
    }

    [Fact]
    public void An_unlock_without_an_account_service_fails_releases_its_counters_and_reports_false()
    {
        bool? result = null;

        Hub.UnlockSongs(GameMode.SKYVAULT, [2], "video", r => result = r);

        // The result starts as null, and Assert.False rejects null too, so this also proves that
        // the callback ran before UnlockSongs returned.
        Assert.False(result);
        Assert.Equal((0, false), (Hub.userRequestRef, Hub.IsLockingPlay()));
        Assert.Empty(Hub.errorMessageQueue); // not a server error: nothing for the player
    }
}
