using GameData;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>The seven run-buff classes that the hub's class registry holds, and the one way a buff row becomes a buff.</summary>
public static class GameBuffFactory
{
    /// <summary>The buff classes, in the order the hub registers them.</summary>
    public static readonly IReadOnlyList<Type> BuffClasses =
    [
        typeof(ComboSaverBuff),
        typeof(ExtraStarBuff),
        typeof(DeadRewindBuff),
        typeof(ShieldBuff),
        typeof(MultiHitBonusBuff),
        typeof(HitBonusBuff),
        typeof(ComboBonusBuff),
    ];

    /// <summary>The simple names the buff types' rows name the classes by.</summary>
    public static IEnumerable<string> ClassNames => BuffClasses.Select(t => t.Name);

    /// <summary>The buff of that row id; null when the database has no such row.</summary>
    public static GameBuff? CreateGameBuff(MemoryDatabase? database, int buffId, Func<string, GameBuff?> create) =>
        database is not null && database.BuffDataTable.TryFindByBuffId(buffId, out var row)
            ? CreateGameBuff(database, row, create)
            : null;

    /// <summary>A new buff of the row's class, made by <paramref name="create"/> from the class name, with the row read;
    /// null when the row, its type or a registered class is missing, or when the load check refused the row.</summary>
    public static GameBuff? CreateGameBuff(MemoryDatabase? database, BuffData? row, Func<string, GameBuff?> create)
    {
        if (database is null
            || row is null
            || !database.BuffTypeDataTable.TryFindByBuffTypeId(row.BuffTypeId, out var type)
            || type.ClassName is null
            || GameplayDatabaseChecks.IsRefusedBuff(database, row.BuffId))
        {
            return null;
        }
        var buff = create(type.ClassName);
        buff?.Init(row);
        return buff;
    }
}
