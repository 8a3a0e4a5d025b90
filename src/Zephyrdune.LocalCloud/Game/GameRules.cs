using GameData;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The game's rules as the server applies them: the game database, the server's clock, payments, stamina and star bounds.</summary>
public sealed class GameRules(GameDatabase database, TimeProvider clock, IOptions<LocalCloudOptions> options, RunLimits runLimits)
{
    private readonly HashSet<string> _debugUids = new(options.Value.DebugUidList, StringComparer.Ordinal);
    private readonly int _videosPerDay = Math.Max(0, options.Value.VideoRewardsPerDay);

    public MemoryDatabase Data => database.Data;

    public GameParameters Parameters => database.Parameters;

    /// <summary>The server's time in Unix seconds.</summary>
    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public bool IsDebugAccount(string uid) => _debugUids.Contains(uid);

    /// <summary>The stamina now, regenerated from the record: one point per recover time up to the maximum, the clock moving by whole periods.</summary>
    public (int Value, long UpdateTime) CurrentStamina(PlayerRecords player)
    {
        var (value, updateTime) = player.GetStamina();
        var max = Parameters.StaminaMax;
        if (updateTime == 0)
        {
            return (max, Now);
        }
        var now = Now;
        if (value >= max || now <= updateTime || Parameters.StaminaRecoverTime <= 0)
        {
            return (Math.Max(0, value), updateTime);
        }
        var periods = Math.Min((now - updateTime) / Parameters.StaminaRecoverTime, max - value);
        return ((int)(value + periods), updateTime + periods * Parameters.StaminaRecoverTime);
    }

    /// <summary>Charges a price; free and absent costs charge nothing, a video needs its network confirmation and is counted
    /// against the day's cap of the item, a store purchase cannot be verified here and is refused.</summary>
    /// <param name="itemKey">The item paid for ("shop-item-3"), for the video cap.</param>
    /// <param name="videoConfirmationId">The ad network's confirmation of the watched video, for a video cost.</param>
    /// <returns>0, or the refusal code; nothing is charged on a refusal.</returns>
    /// <param name="grant">What a video cost pays for; only a video shown for it is taken.</param>
    public int Pay(PlayerRecords player, ItemCost? cost, string itemKey, VideoGrant grant, string? videoConfirmationId = null)
    {
        switch (cost?.CostType)
        {
            case null:
                return GameErrorCodes.None;
            case ItemCostType.VIDEO:
                return PayVideo(player, itemKey, grant, videoConfirmationId);
            case ItemCostType.GEM or ItemCostType.COIN when cost.Amount >= 0:
                var token = cost.CostType == ItemCostType.GEM ? PlayerRecords.Gem : PlayerRecords.Coin;
                if (player.GetToken(token) < cost.Amount)
                {
                    return GameErrorCodes.NotEnoughCurrency;
                }
                player.AddToken(token, -cost.Amount);
                return GameErrorCodes.None;
            default:
                return GameErrorCodes.NotAllowed;
        }
    }

    /// <summary>Whether the player may have one more item for a video today; nothing is counted.</summary>
    /// <remarks>Every video reward counts against one cap per player and server day, over all items, so no item's own count can be
    /// used to take every item once.</remarks>
    public bool CanUseVideo(PlayerRecords player, string itemKey) =>
        new PlayerLedger(player.Database, player.Uid).VideosOn(Today) < _videosPerDay;

    /// <summary>The video rewards the player's cap still allows today, never below 0.</summary>
    public int VideoGrantsLeft(PlayerRecords player) =>
        (int)Math.Max(0, _videosPerDay - new PlayerLedger(player.Database, player.Uid).VideosOn(Today));

    /// <summary>Counts one video reward of the item, or refuses it when the player's cap of the day is reached.</summary>
    /// <returns>0, or <see cref="GameErrorCodes.VideoLimitReached"/>.</returns>
    public int UseVideo(PlayerRecords player, string itemKey)
    {
        if (!CanUseVideo(player, itemKey))
        {
            return GameErrorCodes.VideoLimitReached;
        }
        new PlayerLedger(player.Database, player.Uid).AddVideo(Today, itemKey);
        return GameErrorCodes.None;
    }

    /// <summary>One video-paid grant: the confirmation must be this player's and unspent, then the day's cap must allow it;
    /// the confirmation is spent only when both do.</summary>
    public int PayVideo(PlayerRecords player, string itemKey, VideoGrant grant, string? videoConfirmationId)
    {
        if (CheckVideoConfirmation(player, grant, videoConfirmationId) is var confirmed and not GameErrorCodes.None)
        {
            return confirmed;
        }
        var used = UseVideo(player, itemKey);
        if (used == GameErrorCodes.None)
        {
            SpendVideoConfirmation(player, videoConfirmationId);
        }
        return used;
    }

    /// <summary>Whether a video-paid call brings an unspent confirmation of this player's watched video; nothing is spent.</summary>
    /// <remarks>An account on the debug list may go without one: the client's debug mode grants videos without showing them.</remarks>
    public int CheckVideoConfirmation(PlayerRecords player, VideoGrant grant, string? videoConfirmationId) =>
        videoConfirmationId is null && IsDebugAccount(player.Uid)
            ? GameErrorCodes.None
            : VideoConfirmations.Check(player.Database, player.Uid, videoConfirmationId, grant);

    /// <summary>Spends a confirmation that <see cref="CheckVideoConfirmation"/> accepted, in the grant's transaction.</summary>
    public void SpendVideoConfirmation(PlayerRecords player, string? videoConfirmationId)
    {
        if (videoConfirmationId is not null)
        {
            VideoConfirmations.Spend(player.Database, videoConfirmationId);
        }
    }

    /// <summary>The key of an item for the video cap: its kind and id ("shop-item-3").</summary>
    public static string ItemKey(string kind, int id) => kind + "-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The server's day: whole days since the Unix epoch, in UTC.</summary>
    public long Today => Math.DivRem(Now, 86400).Quotient;

    /// <summary>Whether the player owns a level in a mode: unlocked and recorded, or one every player owns.</summary>
    public bool OwnsSong(PlayerRecords player, GameMode mode, int levelId) =>
        Parameters.SongPreUnlockIds.Contains(levelId) || player.Owns(PlayerRecords.Songs(mode), levelId);

    /// <summary>What a run of a level can reach with the equipment the player owns: the best score and stars, and the fewest seconds it lasts.</summary>
    /// <returns>Null when the song's beatmaps are missing, so no result of it can be accepted.</returns>
    public RunBounds? RunBounds(PlayerRecords player, LevelData level, GameMode mode,
        IEnumerable<GameDifficulty> difficulties, bool endless = false, int passes = 1, double? playedSeconds = null) =>
        runLimits.For(level, mode, difficulties, EquipmentBuffs(player, mode), endless, passes, playedSeconds);

    /// <summary>The buff ids of each equipment the player may play a run of the mode with: an owned character (the default one
    /// always), and in the Kestrel mode an owned weapon with it.</summary>
    public IReadOnlyList<int[]> EquipmentBuffs(PlayerRecords player, GameMode mode)
    {
        var characters = OwnedBuffs(player, PlayerRecords.Characters, Parameters.DefaultCharacterId,
            Data.CharacterDataTable.All.Select(row => (row.CharacterId, row.BuffIds)));
        if (mode != GameMode.KESTREL)
        {
            return characters;
        }
        var weapons = OwnedBuffs(player, PlayerRecords.Weapons, Parameters.DefaultWeaponId,
            Data.WeaponDataTable.All.Select(row => (row.WeaponId, row.BuffIds)));
        return [.. characters.SelectMany(character => weapons.Select(weapon => (int[])[.. character, .. weapon]))];
    }

    /// <summary>An item entry as the client reads it from a reply.</summary>
    public static JObject ToJson(ItemEntry entry) => new()
    {
        ["ItemType"] = (int)entry.ItemType,
        ["Amount"] = entry.Amount,
        ["ItemId"] = entry.ItemId,
    };

    // The client owns the default record whether or not the server has recorded it; with nothing owned, a run has no buffs.
    private static List<int[]> OwnedBuffs(PlayerRecords player, string setPath, int defaultId, IEnumerable<(int Id, int[]? BuffIds)> rows)
    {
        var owned = player.GetSet(setPath);
        var sets = rows.Where(row => row.Id == defaultId || owned.Contains(row.Id - 1)).Select(row => row.BuffIds ?? []).ToList();
        return sets.Count > 0 ? sets : [[]];
    }
}
