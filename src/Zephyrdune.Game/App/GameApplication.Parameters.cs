using GameData;

namespace Zephyrdune.Game.App;

// Getters over the tuning values.
public sealed partial class GameApplication
{
    public GameParameter? GetGameParameter() => gameParameter;

    public int GetDefaultCharacterId() => gameParameter?.DefaultCharacterId ?? 0;

    public int GetDefaultWeaponId() => gameParameter?.DefaultWeaponId ?? 0;

    public int GetDefaultDanceId() => gameParameter?.DefaultDanceId ?? 0;

    public bool IsLikeableCharacterId(int characterId) => gameParameter?.LikeableCharacterIds?.Contains(characterId) ?? false;

    public bool IsLikeableWeaponId(int weaponId) => gameParameter?.LikeableWeaponIds?.Contains(weaponId) ?? false;

    public int[]? GetFeaturePreUnlockIds() => gameParameter?.FeaturePreUnlockIds;

    public int[]? GetSongPreUnlockIds() => gameParameter?.SongPreUnlockIds;

    public int GetPerfectScore() => gameParameter?.PerfectScore ?? 0;

    public int GetGreatScore() => gameParameter?.GreatScore ?? 0;

    /// <summary>The number of star thresholds of a level.</summary>
    /// <exception cref="InvalidOperationException">The database supplies no star thresholds.</exception>
    public int GetNumStarPoints() => (gameParameter?.LevelStarPcts ?? throw new InvalidOperationException("LevelStarPcts is not supplied")).Length;

    /// <summary>The speed factor of an endless-run loop, the loop clamped to the list; 1 without a list.</summary>
    public float GetEndlessModeSpeedCount(int loop) =>
        gameParameter?.EndlessModeSpeedScales is { Length: > 0 } scales ? scales[Math.Clamp(loop, 0, scales.Length - 1)] : 1f;

    public ItemEntry[]? GetRunCompletedRewards() => gameParameter?.RunCompletedRewards;
}
