/*
 * Checks how run buffs are created from database rows and how the manager turns them into shields,
 * rewinds, combo saves, score bonuses and extra stars. One in-memory database holds the rows, and
 * tests refer to them by BuffId. The usual path is CreateGameBuff, AddBuff, then Init, after which
 * the manager's counters are used up by simulated misses or read directly.
 */
using GameData;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;

namespace Zephyrdune.Game.Tests.Gameplay.Buffs;

public class GameBuffManagerTests
{
    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    private static GenericParameter Float(string name, float value) => new() { Name = name, DataType = GenericDataType.FLOAT, FloatValue = value };

    /// <summary>
    /// Type ids are a class's position in ClassNames plus one. Rows 9 to 11 are deliberately odd: 9
    /// gives the shield amount as a FLOAT, 10 has a rewind amount of 0, and 11 points to type 99,
    /// whose class name the factory does not know.
    /// </summary>
    private static readonly MemoryDatabase Database = new(new DatabaseBuilder()
        .Append(GameBuffFactory.ClassNames.Select((name, i) => new BuffTypeData { BuffTypeId = i + 1, ClassName = name }).Append(new BuffTypeData { BuffTypeId = 99, ClassName = "Unheard" }))
        .Append([
            Row(1, nameof(DeadRewindBuff), Float("rewind_time", 2f), Int("rewind_amount", 1)),
            Row(2, nameof(DeadRewindBuff), Float("rewind_time", 3f), Int("rewind_amount", 2)),
            Row(3, nameof(ShieldBuff), Int("shield_amount", 1)),
            Row(4, nameof(HitBonusBuff), Int("score_bonus_pct", 10)),
            Row(5, nameof(ComboBonusBuff), Int("score_bonus_pct", 20), Int("min_combo", 50)),
            Row(6, nameof(MultiHitBonusBuff), Int("score_bonus_pct", 25)),
            Row(7, nameof(ComboSaverBuff), Int("save_amount", 2)),
            Row(8, nameof(ExtraStarBuff), Int("star_amount", 1)),
            Row(9, nameof(ShieldBuff), Float("shield_amount", 1f)),
            Row(10, nameof(DeadRewindBuff), Float("rewind_time", 5f), Int("rewind_amount", 0)),
            new BuffData { BuffId = 11, BuffTypeId = 99 },
        ])
        .Build());

    /// <summary>
    /// Must number types the same way as the database above. A class missing from ClassNames would
    /// get IndexOf -1 and so type 0, which no row has.
    /// </summary>
    private static BuffData Row(int id, string className, params GenericParameter[] parameters) => new()
    {
        BuffId = id,
        BuffTypeId = GameBuffFactory.ClassNames.ToList().IndexOf(className) + 1,
        Parameters = parameters,
    };

    /// <summary>
    /// Buffs are added with false and then started together by Init, as at the start of a run.
    /// </summary>
    private static GameBuffManager Manager(params int[] buffIds)
    {
        var manager = new GameBuffManager();
        foreach (var id in buffIds)
        {
            manager.AddBuff(GameBuffFactory.CreateGameBuff(Database, id, FakeHub.NewBuff), false);
        }
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Plays fatal misses and names what answered them. PopRewind is called only when no shield
    /// saved the player, so a shielded miss does not use up a rewind.
    /// </summary>
    private static string Misses(GameBuffManager manager, int count)
    {
        var outcomes = new List<string>();
        for (var i = 0; i < count; i++)
        {
            manager.OnMissPlatform(out var saved);
            outcomes.Add(saved ? "shield" : manager.PopRewind(out var time) ? $"rewind {time}" : "revive offer");
        }
        return string.Join(", ", outcomes);
    }

    /// <summary>
    /// Buffs 1 and 2 give one rewind of 2 seconds and two of 3 seconds; the longer ones go first,
    /// which makes 3, 3, 2 and then the offer. Row 9's FLOAT amount gives no shield, and row 10's
    /// zero amount gives no rewind.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, 4, "rewind 3, rewind 3, rewind 2, revive offer")]
    [InlineData(new[] { 3, 1 }, 3, "shield, rewind 2, revive offer")]
    [InlineData(new[] { 9, 1 }, 2, "rewind 2, revive offer")]
    [InlineData(new[] { 10 }, 2, "revive offer, revive offer")]
    [InlineData(new int[0], 1, "revive offer")]
    public void FatalMisses_UseShieldsThenTheLongestRewindsThenTheReviveOffer(int[] buffIds, int misses, string expected)
    {
        Assert.Equal(expected, Misses(Manager(buffIds), misses));
    }

    /// <summary>
    /// Percentages are added, not multiplied: 10 + 20 + 25 gives 1.55. The combo bonus starts at
    /// exactly 50, so 49 leaves only the flat 10.
    /// </summary>
    [Theory]
    [InlineData(49, false, 1.1f)]
    [InlineData(50, false, 1.3f)]
    [InlineData(50, true, 1.55f)]
    [InlineData(0, true, 1.35f)]
    public void HitScoreFactor_AddsFlatComboAndMultiHitBonuses(int combo, bool multiHit, float factor)
    {
        var manager = Manager(4, 5, 6);

        Assert.Equal(factor, 1f + manager.GetHitScoreBonus(combo, multiHit), 5);
    }

    [Fact]
    public void ComboSaves_AbsorbBreaksUntilSpent()
    {
        var manager = Manager(7);
        var saves = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            manager.OnMissCombo(out var save);
            saves.Add(save);
        }

        // A save amount of 2 covers two breaks; the third goes through.
        Assert.Equal([true, true, false], saves);
    }

    [Fact]
    public void InitTwice_GivesTheSameCounters_AndDuplicatesAreListedOnce()
    {
        var manager = Manager(8, 3, 1);
        // A second buff object from the same row 8. It counts beside the first one, because
        // duplicates are judged by object and not by BuffId.
        var star = GameBuffFactory.CreateGameBuff(Database, 8, FakeHub.NewBuff)!;
        manager.AddBuff(star, false);
        manager.AddBuff(star, true);
        manager.Init();

        // Three buffs from Manager plus star, which was added twice but is listed once.
        Assert.Equal(4, manager.buffs.Count);
        // Two stars from two separate buffs, while shield and rewinds stay at 1: the second Init
        // did not add to the first.
        Assert.Equal((2, 1, 1), (manager.GetExtraStar(), manager.shield, manager.rewindList.Count));
        Assert.Same(manager, star.manager);

        manager.RemoveBuff(star, true);
        Assert.Null(star.manager);
        // Removal with true takes the star out of the counter without another Init.
        Assert.Equal(1, manager.GetExtraStar());

        manager.DeInit();
        Assert.Equal((0, 0, 0), (manager.GetExtraStar(), manager.shield, manager.rewindList.Count));
        // DeInit clears the counters but keeps the three remaining buffs in the list.
        Assert.Equal(3, manager.buffs.Count);
    }

    [Fact]
    public void Factory_SkipsMissingRowsTypesAndClasses()
    {
        Assert.Null(GameBuffFactory.CreateGameBuff(Database, 404, FakeHub.NewBuff));
        // Row 11 and its type exist, but the class is unknown, so the result is null as for a
        // missing row.
        Assert.Null(GameBuffFactory.CreateGameBuff(Database, 11, FakeHub.NewBuff));
        Assert.Null(GameBuffFactory.CreateGameBuff(null, 1, FakeHub.NewBuff));
        var rewind = Assert.IsType<DeadRewindBuff>(GameBuffFactory.CreateGameBuff(Database, 2, FakeHub.NewBuff));
        Assert.Equal((3f, 2), (rewind.rewindTime, rewind.rewindAmount));
    }

    [Fact]
    public void BuffWithoutManager_BeginsWithoutEffect()
    {
        var shield = GameBuffFactory.CreateGameBuff(Database, 3, FakeHub.NewBuff)!;
        Assert.Null(shield.manager);
        // Begun before any run holds it: no error, and nothing carried into the run that adds it later.
        Assert.Null(Record.Exception(shield.Begin));
        Assert.Null(Record.Exception(shield.Begin));
        var manager = new GameBuffManager();
        manager.AddBuff(shield, false);
        manager.Init();
        Assert.Same(manager, shield.manager);
        // Exactly one shield: the two early Begin calls left nothing behind that would add a
        // second.
        Assert.Equal("shield, revive offer", Misses(manager, 2));
    }

    /// <summary>
    /// Buff 8 gives one star. The character brings one in both modes, the weapon a second one only
    /// in KESTREL, and id 404 has no row and is passed over.
    /// </summary>
    [Theory]
    [InlineData(GameMode.SKYVAULT, 1)]
    [InlineData(GameMode.KESTREL, 2)]
    public void CollectRunBuffs_CountsTheWeaponOnlyInKestrel(GameMode mode, int extraStars)
    {
        var hub = new FakeHub(Database)
        {
            gameMode = mode,
            Character = new CharacterData { CharacterId = 1, BuffIds = [8, 404] },
            Weapon = new WeaponData { WeaponId = 1, BuffIds = [8] },
        };
        var manager = new GameBuffManager();

        // Collecting only fills the list here; Init must follow before the stars are read.
        manager.CollectRunBuffs(hub);
        manager.Init();

        Assert.Equal(extraStars, manager.GetExtraStar());
    }
}
