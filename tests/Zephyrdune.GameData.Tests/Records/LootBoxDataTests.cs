/*
 * Checks the figures derived from a loot box: the range of drop amounts, the odds per item kind
 * and the flattened weight of a single entry. Each test builds its data in memory and compares
 * exact numbers, including what empty, null and all-zero input gives.
 */
using GameData;

namespace Zephyrdune.GameData.Tests.Records;

public class LootBoxDataTests
{
    /// <summary>
    /// Each row holds (weight, amount) pairs, then the expected minimum and maximum. In the third
    /// row the amount 10 has weight 0 and still sets the maximum. Empty and null lists give 0 and
    /// 0.
    /// </summary>
    public static TheoryData<(int, int)[]?, int, int> Ranges => new()
    {
        { [(50, 3), (30, 5), (20, 4)], 3, 5 },
        { [(100, 2)], 2, 2 },
        { [(0, 10), (100, 1)], 1, 10 },
        { [], 0, 0 },
        { null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void DropAmountRange_IgnoresWeights((int, int)[]? amounts, int min, int max)
    {
        var box = new LootBoxData { DropAmounts = amounts?.Select(a => new WeightAmount { Weight = a.Item1, Amount = a.Item2 }).ToArray() };

        Assert.Equal((min, max), box.GetDropAmountRange());
    }

    [Fact]
    public void Probabilities_AreSummedPerKindInFirstOccurrenceOrder()
    {
        // The weights total 100, so GEM gets (30 + 20) / 100 = 0.5. Box gives each item an Amount
        // of 2 and an ItemId of 3, so the zeros expected below show that neither is carried over.
        var box = Box((ItemEntryType.GEM, 30), (ItemEntryType.CHARACTER, 10), (ItemEntryType.GEM, 20), (ItemEntryType.WEAPON, 40));

        var odds = box.GetItemTypeProbabilities().Select(e => (e.ItemType, e.Weight, e.Amount, e.ItemId));

        Assert.Equal([(ItemEntryType.GEM, 0.5f, 0, 0), (ItemEntryType.CHARACTER, 0.1f, 0, 0), (ItemEntryType.WEAPON, 0.4f, 0, 0)], odds);
    }

    [Fact]
    public void Probabilities_OverAllZeroWeightsAreZero()
    {
        // The total is 0 here, and a plain float division would give NaN instead of 0.
        var odds = Box((ItemEntryType.GEM, 0), (ItemEntryType.COIN, 0)).GetItemTypeProbabilities();

        Assert.All(odds, e => Assert.Equal(0f, e.Weight));
        Assert.Empty(new LootBoxData().GetItemTypeProbabilities());
    }

    [Fact]
    public void FlatEntry_IsAShareOfTheBaseWeight()
    {
        // 25 / 100 * 0.5 = 0.125; type and id are copied from the entry.
        var flat = new WeightFloatItemEntry(new WeightItemEntry { Weight = 25, ItemType = ItemEntryType.WEAPON, ItemId = 7 }, 100, 0.5f);

        Assert.Equal((0.125f, ItemEntryType.WEAPON, 0, 7), (flat.Weight, flat.ItemType, flat.Amount, flat.ItemId));
    }

    private static LootBoxData Box(params (ItemEntryType Type, float Weight)[] items) => new()
    {
        FlatDropItems = items.Select(i => new WeightFloatItemEntry { ItemType = i.Type, Weight = i.Weight, ItemId = 3, Amount = 2 }).ToArray(),
    };
}
