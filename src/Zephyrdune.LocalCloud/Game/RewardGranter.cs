/*
 * Applies item entries to one player's records and builds the JSON entries that report them. Grant
 * and OpenLootBox both start at depth 0 and end up in GrantOne, which either writes to the player
 * or, for drop groups and loot boxes, draws items by weight and calls itself on them one level
 * deeper. That depth, capped by MaxNesting, stops containers that hold each other from recursing
 * without end. An item that gives nothing comes back as null and is left out of the reply.
 */
using GameData;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Gives a player items: currencies, stamina and stars add up, collectables are unlocked (a duplicate gets its compensation), drop groups and loot boxes are rolled here.</summary>
public sealed class RewardGranter(GameRules rules, PlayerRecords player, Random random)
{
    // Loot boxes may hold drop groups and drop groups loot boxes; the nesting of real data is shallow.
    private const int MaxNesting = 4;

    /// <summary>Grants every entry in order and returns what was given, as reply entries.</summary>
    public JArray Grant(IEnumerable<ItemEntry>? items) => new(GrantAll(items, 0).ToArray());

    /// <summary>Rolls a loot box's drops, grants them and returns them as plain reply entries.</summary>
    public JArray OpenLootBox(LootBoxData box) => new(RollLootBox(box, 0).ToArray());

    /// <summary>
    /// Builds a full list instead of yielding, because granting writes to the player: a lazy
    /// sequence would grant again on each enumeration and nothing if never enumerated. Null items
    /// count as none.
    /// </summary>
    private IEnumerable<JObject> GrantAll(IEnumerable<ItemEntry>? items, int depth)
    {
        var granted = new List<JObject>();
        foreach (var item in items ?? [])
        {
            if (GrantOne(item, depth) is { } entry)
            {
                granted.Add(entry);
            }
        }
        return granted;
    }

    private JObject? GrantOne(ItemEntry item, int depth)
    {
        var entry = GameRules.ToJson(item);
        switch (item.ItemType)
        {
            case ItemEntryType.GEM:
                // Negative amounts count as zero here and in the cases below, so a grant cannot
                // take anything away.
                player.AddToken(PlayerRecords.Gem, Math.Max(0, item.Amount));
                return entry;
            case ItemEntryType.COIN:
                player.AddToken(PlayerRecords.Coin, Math.Max(0, item.Amount));
                return entry;
            case ItemEntryType.STAR:
                player.AddStars(Math.Max(0, item.Amount));
                return entry;
            case ItemEntryType.STAMINA:
                var (value, updateTime) = rules.CurrentStamina(player);
                var ceiling = Math.Max(rules.Parameters.StaminaOverflowMax, rules.Parameters.StaminaMax);
                // The cap never lowers stamina that is already above it: with a ceiling of 50, 45
                // plus 10 gives 50, while 60 plus 10 stays 60. The sum is made in long so a huge
                // amount cannot wrap round.
                player.SetStamina((int)Math.Clamp((long)value + Math.Max(0, item.Amount), 0, Math.Max(value, ceiling)), updateTime);
                return entry;
            // An id missing from its table fails the guard and falls through to the default case,
            // so nothing is unlocked.
            case ItemEntryType.CHARACTER when rules.Data.CharacterDataTable.TryFindByCharacterId(item.ItemId, out var character):
                return Collect(entry, PlayerRecords.Characters, item.ItemId, character.CompensationItems);
            case ItemEntryType.WEAPON when rules.Data.WeaponDataTable.TryFindByWeaponId(item.ItemId, out var weapon):
                return Collect(entry, PlayerRecords.Weapons, item.ItemId, weapon.CompensationItems);
            case ItemEntryType.DANCE when rules.Data.DanceDataTable.TryFindByDanceId(item.ItemId, out var dance):
                return Collect(entry, PlayerRecords.Dances, item.ItemId, dance.CompensationItems);
            case ItemEntryType.FEATURE_UNLOCK when rules.Data.FeatureUnlockDataTable.TryFindByFeatureUnlockId(item.ItemId, out _):
                player.AddToSet(PlayerRecords.FeatureUnlocks, item.ItemId);
                return entry;
            case ItemEntryType.DROP_GROUP when depth < MaxNesting && rules.Data.DropGroupDataTable.TryFindByDropGroupId(item.ItemId, out var group):
                // The drawn item's entry takes the group's place in the reply; the group itself
                // does not appear.
                return Pick(group.Items) is { } drawn ? GrantOne(drawn, depth + 1) : null;
            case ItemEntryType.LOOT_BOX when depth < MaxNesting && rules.Data.LootBoxDataTable.TryFindByLootBoxId(item.ItemId, out var box):
                // Unlike a group, a box keeps its own entry and lists what it dropped inside it.
                entry["DropItems"] = new JArray(RollLootBox(box, depth + 1).ToArray());
                return entry;
            default:
                // An entry the data does not describe gives nothing.
                return null;
        }
    }

    /// <summary>Unlocks a collectable, or for one already owned grants its compensation (which never compensates again).</summary>
    private JObject Collect(JObject entry, string setPath, int id, ItemEntry[]? compensation)
    {
        if (!player.AddToSet(setPath, id))
        {
            // Passing MaxNesting closes the drop group and loot box cases, so such entries in a
            // compensation give nothing.
            entry["CompensationItems"] = new JArray(GrantAll(compensation, MaxNesting).ToArray());
        }
        return entry;
    }

    private IEnumerable<JObject> RollLootBox(LootBoxData box, int depth)
    {
        // The number of draws is itself drawn by weight; with no usable amounts the box is empty.
        var count = PickWeighted(box.DropAmounts, a => a.Weight)?.Amount ?? 0;
        var drops = new List<JObject>();
        for (var i = 0; i < count; i++)
        {
            // Draws are independent, so the same item can come twice. A draw that gives nothing is
            // not repeated, so there may be fewer entries than count.
            if (Pick(box.DropItems) is { } drawn && GrantOne(drawn, depth) is { } entry)
            {
                drops.Add(entry);
            }
        }
        return drops;
    }

    private ItemEntry? Pick(WeightItemEntry[]? items) => PickWeighted(items, e => e.Weight) is { } chosen ? new ItemEntry(chosen) : null;

    private T? PickWeighted<T>(T[]? choices, Func<T, int> weightOf) where T : class
    {
        if (choices is not { Length: > 0 })
        {
            return null;
        }
        // Negative weights count as zero, and summing in long keeps large weights from
        // overflowing.
        long total = choices.Sum(c => (long)Math.Max(0, weightOf(c)));
        if (total == 0)
        {
            return null;
        }
        var roll = random.NextInt64(total);
        foreach (var choice in choices)
        {
            // Weights 1 and 3 give a roll from 0 to 3: 0 falls below zero at the first choice, 1
            // to 3 at the second. The strict comparison means a zero weight is never chosen. The
            // clamp must match the one in the sum.
            roll -= Math.Max(0, weightOf(choice));
            if (roll < 0)
            {
                return choice;
            }
        }
        return null;
    }
}
