/*
 * Compares the integer key search with a plain linear scan, which defines the right answer: the
 * index of the first equal key, or -1. A second test feeds a table whose keys are not sorted and
 * asks only that lookups finish without an exception.
 */
using GameData;
using GameData.Tables;

namespace Zephyrdune.GameData.Tests.Tables;

public class IntKeySearchTests
{
    /// <summary>
    /// The counts sit just below, at and above 16 and 256, besides empty, single and large arrays.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 0, 1 }, { 1, 1 }, { 15, 2 }, { 16, 3 }, { 17, 1 }, { 255, 7 }, { 256, 2 }, { 257, 5 }, { 4_200, 3 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FindsTheFirstEqualKeyOrNothing(int count, int step)
    {
        // Keys with gaps, repeats and the extreme values, so every block boundary and miss is exercised.
        var keys = Enumerable.Range(0, count).Select(i => i == 0 ? int.MinValue : i == count - 1 && count > 2 ? int.MaxValue : (i / 3 * step) - 50).ToArray();
        var search = new IntKeySearch(keys);
        // Probes each key and the value after it, which lands in a gap when the step is above 1.
        // int.MaxValue is kept as it is because adding 1 would wrap round.
        var probes = keys.Concat(keys.Select(k => k == int.MaxValue ? k : k + 1)).Concat([int.MinValue, int.MaxValue, 0, -1]);

        foreach (var probe in probes)
        {
            Assert.Equal(Array.IndexOf(keys, probe), search.FindKeyIndex(probe));
        }
    }

    [Fact]
    public void KeysOutOfOrder_MayMissButNeverFail()
    {
        // 7919 shares no factor with 600, so the ids are 0 to 599 once each, in scrambled order.
        var table = new CharacterDataTable([.. Enumerable.Range(0, 600).Select(i => new CharacterData { CharacterId = (i * 7919) % 600 })]);

        var found = Enumerable.Range(-5, 610).Count(k => table.TryFindByCharacterId(k, out _));

        Assert.InRange(found, 0, 600);
    }
}
