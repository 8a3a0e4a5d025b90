using GameData;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// Derives each loot box's flat drop table from its weighted drop table: drop groups are expanded into their
/// items, each item weighted by its share of its group times the group's share of the box.
/// </summary>
public static class FlatDropTables
{
    public static void Derive(ContentSet content, List<ContentError> errors)
    {
        var groups = content.DropGroups.Records.ToDictionary(g => g.DropGroupId);
        foreach (var row in content.LootBoxes.Rows)
        {
            var flat = new List<WeightFloatItemEntry>();
            try
            {
                Expand(row.Record.DropItems!, 1f, groups, [], flat);
                row.Record.FlatDropItems = [.. flat];
            }
            catch (InvalidDataException e)
            {
                errors.Add(content.LootBoxes.Error(row, "DropItems", e.Message));
            }
        }
    }

    private static void Expand(WeightItemEntry[] items, float baseWeight, Dictionary<int, DropGroupData> groups, HashSet<int> open, List<WeightFloatItemEntry> flat)
    {
        // Added in 64 bits so that no sum can overflow; the validator has refused totals past 32 bits already.
        var total = items.Sum(i => (long)i.Weight);
        if (total is <= 0 or > int.MaxValue)
        {
            throw new InvalidDataException($"the weights add up to {total}, outside 1 to {int.MaxValue}.");
        }

        foreach (var item in items)
        {
            if (item.ItemType != ItemEntryType.DROP_GROUP)
            {
                flat.Add(new WeightFloatItemEntry(item, (int)total, baseWeight));
                continue;
            }

            if (!open.Add(item.ItemId))
            {
                throw new InvalidDataException($"DropGroup {item.ItemId} contains itself.");
            }

            var share = new WeightFloatItemEntry(item, (int)total, baseWeight).Weight;
            Expand(groups[item.ItemId].Items!, share, groups, open, flat);
            open.Remove(item.ItemId);
        }
    }
}
