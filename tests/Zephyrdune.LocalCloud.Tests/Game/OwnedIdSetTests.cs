/*
 * Tests how OwnedIdSet packs ids into a JSON array of integers, 53 bits to an element, and reads
 * them back, including from malformed input.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Game;

namespace Zephyrdune.LocalCloud.Tests.Game;

public sealed class OwnedIdSetTests
{
    /// <summary>
    /// Id 159 is 3 × 53, so bit 0 of element 3; 54 and 55 are bits 1 and 2 of element 1, making 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, "[5]")]
    [InlineData(new[] { 53 }, "[0,1]")]
    [InlineData(new[] { 54, 55, 159 }, "[0,6,0,1]")]
    [InlineData(new[] { 52 }, "[4503599627370496]")]
    [InlineData(new int[0], "null")]
    public void Ids_are_written_densely_53_to_an_element(int[] ids, string json)
    {
        var set = new OwnedIdSet();
        foreach (var id in ids)
        {
            Assert.True(set.Add(id));
        }
        Assert.Equal(json, set.ToJson()?.ToString(Newtonsoft.Json.Formatting.None) ?? "null");
        Assert.All(ids, id => Assert.True(OwnedIdSet.Read(set.ToJson()).Contains(id)));
        Assert.Equal(ids.Length, set.Count);
    }

    [Fact]
    public void Reading_ignores_bits_above_52_and_values_that_are_not_integers()
    {
        // The first number is 2^53 + 1, of which only bit 0 counts. Skipped values keep their
        // place, so the 2 gives id 160.
        var set = OwnedIdSet.Read(JArray.Parse("[9007199254740993, \"x\", 1.5, 2]"));

        Assert.True(set.Contains(0));
        Assert.False(set.Contains(53));
        Assert.True(set.Contains(3 * 53 + 1));
        Assert.Equal(2, set.Count);
        Assert.False(set.Add(0));
        Assert.Equal(0, OwnedIdSet.Read(JToken.Parse("\"text\"")).Count);
    }
}
