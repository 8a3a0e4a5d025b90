using GameData;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>The class registry of run buffs: the seven buff classes under their simple names.</summary>
public static class GameBuffFactory
{
    private static readonly Dictionary<string, Func<GameBuff>> Classes = new(StringComparer.Ordinal)
    {
        [nameof(DeadRewindBuff)] = () => new DeadRewindBuff(),
        [nameof(ExtraStarBuff)] = () => new ExtraStarBuff(),
        [nameof(ShieldBuff)] = () => new ShieldBuff(),
        [nameof(HitBonusBuff)] = () => new HitBonusBuff(),
        [nameof(ComboBonusBuff)] = () => new ComboBonusBuff(),
        [nameof(ComboSaverBuff)] = () => new ComboSaverBuff(),
        [nameof(MultiHitBonusBuff)] = () => new MultiHitBonusBuff(),
    };

    /// <summary>The buff class of that simple name, or null.</summary>
    public static Type? ClassType(string className) =>
        Classes.TryGetValue(className, out var create) ? create().GetType() : null;

    /// <summary>The names the registry knows.</summary>
    public static IReadOnlyCollection<string> ClassNames => Classes.Keys;

    /// <summary>A new buff of the row's class with its row read; null when the row, its type or the class is missing.</summary>
    public static GameBuff? CreateGameBuff(MemoryDatabase? database, int buffId)
    {
        if (database is null
            || !database.BuffDataTable.TryFindByBuffId(buffId, out var row)
            || !database.BuffTypeDataTable.TryFindByBuffTypeId(row.BuffTypeId, out var type)
            || type.ClassName is null
            || !Classes.TryGetValue(type.ClassName, out var create))
        {
            return null;
        }
        var buff = create();
        buff.Init(row);
        return buff;
    }
}
