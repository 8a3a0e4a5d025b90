/*
 * Pins how item amounts are merged into a running list and how the pipe-separated item and cost
 * texts are parsed. The merge tests feed entries one by one through ItemEntry.UpdateSumList and
 * compare the final list as plain tuples. The parse tests send one text each to DatabaseUtils and
 * check either the fields read or the exception type.
 */
using GameData;

namespace Zephyrdune.GameData.Tests.Items;

public class ItemEntryTests
{
    private static ItemEntry E(ItemEntryType type, int amount = 0, int id = 0) => new() { ItemType = type, Amount = amount, ItemId = id };

    /// <summary>
    /// Folds the merges into one list that starts empty, so the order of the arguments decides
    /// which entry is first of its kind. Tuples are returned because they compare by value.
    /// </summary>
    private static (ItemEntryType, int, int)[] Sum(bool groupType, params (ItemEntry Entry, int Multiplier)[] merges)
    {
        var list = new List<ItemEntry>();
        foreach (var (entry, multiplier) in merges)
        {
            ItemEntry.UpdateSumList(list, entry, groupType, multiplier);
        }

        return list.Select(e => (e.ItemType, e.Amount, e.ItemId)).ToArray();
    }

    [Fact]
    public void AmountKinds_AddUpInTheFirstElementOfTheirKind()
    {
        // Each amount is scaled by its multiplier before it is added: 100 * 3 + 50 * 2 = 400.
        Assert.Equal([(ItemEntryType.GEM, 400, 0)], Sum(false, (E(ItemEntryType.GEM, 100), 3), (E(ItemEntryType.GEM, 50), 2)));
        Assert.Equal(
            [(ItemEntryType.COIN, 10, 0), (ItemEntryType.GEM, 5, 0)],
            Sum(false, (E(ItemEntryType.COIN, 10), 1), (E(ItemEntryType.GEM, 5), 1)));
        // For amount kinds the ItemId does not separate entries: 3 + 4 = 7 lands in the first
        // element, which keeps id 1, and id 9 is lost.
        Assert.Equal([(ItemEntryType.GEM, 7, 1)], Sum(false, (E(ItemEntryType.GEM, 3, 1), 1), (E(ItemEntryType.GEM, 4, 9), 1)));
    }

    [Fact]
    public void OtherKinds_AreCountedWithGroupingAndDeduplicatedWithout()
    {
        // With grouping the Amount becomes a count, here 1 + 1 = 2 although both inputs carry
        // Amount 0, and the first id stands for the group.
        Assert.Equal(
            [(ItemEntryType.CHARACTER, 2, 2)],
            Sum(true, (E(ItemEntryType.CHARACTER, id: 2), 1), (E(ItemEntryType.CHARACTER, id: 5), 1)));
        // Without grouping an id already in the list is skipped whatever its multiplier, so the 4
        // changes nothing, while id 5 gets its own element.
        Assert.Equal(
            [(ItemEntryType.CHARACTER, 1, 2), (ItemEntryType.CHARACTER, 1, 5)],
            Sum(false, (E(ItemEntryType.CHARACTER, 1, 2), 1), (E(ItemEntryType.CHARACTER, 1, 2), 4), (E(ItemEntryType.CHARACTER, 1, 5), 1)));
    }

    [Fact]
    public void MergedEntries_AreCopiesWithoutTheirArrays()
    {
        var box = new LootBoxItemEntry { ItemType = ItemEntryType.LOOT_BOX, ItemId = 2, DropItems = [E(ItemEntryType.GEM, 5)] };
        var list = new List<ItemEntry>();

        ItemEntry.UpdateSumList(list, box, false, 1);
        // The cast selects the array overload; a null array must add nothing, which the
        // single-element check below relies on.
        ItemEntry.UpdateSumList(list, (ItemEntry[]?)null, false, 1);

        var only = Assert.Single(list);
        // The exact type is compared because a LootBoxItemEntry is also an ItemEntry, so a looser
        // check would pass even if the box with its DropItems were kept.
        Assert.Equal(typeof(ItemEntry), only.GetType());
        Assert.NotSame(box, only);
    }

    /// <summary>
    /// Empty segments are skipped, segments after the value are ignored, spaces are trimmed, and a
    /// number is accepted as the type. The type decides whether the value goes to Amount or to
    /// ItemId.
    /// </summary>
    [Theory]
    [InlineData("GEM|100", ItemEntryType.GEM, 100, 0)]
    [InlineData("CHARACTER|3", ItemEntryType.CHARACTER, 0, 3)]
    [InlineData("WEAPON|7", ItemEntryType.WEAPON, 0, 7)]
    [InlineData("||GEM||5", ItemEntryType.GEM, 5, 0)]
    [InlineData("GEM|5|9", ItemEntryType.GEM, 5, 0)]
    [InlineData(" COIN | -20 ", ItemEntryType.COIN, -20, 0)]
    [InlineData("8|2", ItemEntryType.LOOT_BOX, 0, 2)]
    public void ParseItemEntry_ReadsTypeAndValue(string text, ItemEntryType type, int amount, int id)
    {
        var entry = DatabaseUtils.ParseItemEntry(text);

        Assert.Equal((type, amount, id), (entry.ItemType, entry.Amount, entry.ItemId));
    }

    /// <summary>
    /// The type decides where the second segment goes: ProductId for IAP, Amount for VIDEO and
    /// COIN. VIDEO works without a value, and for the undefined type 7 the 99 is dropped.
    /// </summary>
    [Theory]
    [InlineData("VIDEO", ItemCostType.VIDEO, 0, null)]
    [InlineData("VIDEO|2", ItemCostType.VIDEO, 2, null)]
    [InlineData("IAP|gems_small", ItemCostType.IAP, 0, "gems_small")]
    [InlineData("COIN|250", ItemCostType.COIN, 250, null)]
    [InlineData("7|99", (ItemCostType)7, 0, null)]
    public void ParseItemCost_ReadsEachCostType(string text, ItemCostType type, int amount, string? productId)
    {
        var cost = DatabaseUtils.ParseItemCost(text);

        Assert.Equal((type, amount, productId), (cost.CostType, cost.Amount, cost.ProductId));
    }

    /// <summary>
    /// Type names are case-sensitive and a value is required. 4294967296 is 2^32 and does not fit
    /// an int, and a comma list, which Enum parsing by itself would accept, must fail too.
    /// </summary>
    [Theory]
    [InlineData("GEM")]
    [InlineData("gem|5")]
    [InlineData("||")]
    [InlineData("GEM|5x")]
    [InlineData("GEM|4294967296")]
    [InlineData("GEM, COIN|5")]
    public void ParseItemEntry_RejectsBadText(string text) => Assert.Throws<FormatException>(() => DatabaseUtils.ParseItemEntry(text));

    /// <summary>
    /// Unlike VIDEO, these types need a second segment; an unknown type name fails even with one.
    /// </summary>
    [Theory]
    [InlineData("IAP")]
    [InlineData("GEM")]
    [InlineData("BITCOIN|5")]
    public void ParseItemCost_RejectsBadText(string text) => Assert.Throws<FormatException>(() => DatabaseUtils.ParseItemCost(text));

    [Fact]
    public void NullTextIsRefused() => Assert.Throws<ArgumentNullException>(() => DatabaseUtils.ParseItemEntry(null!));

    [Fact]
    public void CostDisplayString_IsAmountAndType() =>
        Assert.Equal("250 COIN", new ItemCost { CostType = ItemCostType.COIN, Amount = 250 }.GetDisplayString());
}
