/*
 * Checks the JSON converters for reward item arrays and for the gradient colour pair of
 * RarityData. Reward JSON is wrapped in a small Reply object so that the converter runs through
 * its attribute, as it would on a real property. Colour tests go through RarityData itself, once
 * for writing and once for reading.
 */
using GameData;
using Newtonsoft.Json;

namespace Zephyrdune.GameData.Tests.Json;

public class ConverterTests
{
    private sealed class Reply
    {
        [JsonConverter(typeof(RewardItemArrayConverter))]
        public ItemEntry[]? items { get; set; }
    }

    /// <summary>
    /// Puts the given fragment in as the value of items, so it may be any JSON value and not only
    /// an array.
    /// </summary>
    private static ItemEntry[]? Items(string json) => JsonConvert.DeserializeObject<Reply>("{\"items\":" + json + "}")!.items;

    [Fact]
    public void RewardArray_GivesEachElementItsType()
    {
        // The first element has both CompensationItems and type 8, and must become a loot box. For
        // the others the mere presence of CompensationItems, even as null, makes a
        // DuplicatedItemEntry. The nested GEM has an empty DropItems yet stays a plain ItemEntry.
        var items = Items("""
            [
              {"ItemType":8,"ItemId":2,"CompensationItems":[],"DropItems":[{"ItemType":1,"Amount":50,"DropItems":[]}]},
              {"ItemType":4,"ItemId":3,"CompensationItems":null},
              {"ItemType":5,"ItemId":1,"CompensationItems":[{"ItemType":0,"Amount":10}]},
              {"ItemType":0,"Amount":100}
            ]
            """)!;

        var box = Assert.IsType<LootBoxItemEntry>(items[0]);
        Assert.Equal(typeof(ItemEntry), Assert.Single(box.DropItems!).GetType());
        Assert.Null(Assert.IsType<DuplicatedItemEntry>(items[1]).CompensationItems);
        Assert.Equal(10, Assert.Single(Assert.IsType<DuplicatedItemEntry>(items[2]).CompensationItems!).Amount);
        Assert.Equal(typeof(ItemEntry), items[3].GetType());
        Assert.Equal(100, items[3].Amount);
    }

    /// <summary>
    /// A value that is not an array is consumed and gives null rather than an error.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"ItemType\":0}")]
    [InlineData("5")]
    public void RewardArray_NonArraysReadAsNull(string json) => Assert.Null(Items(json));

    [Fact]
    public void RewardArray_EmptyArrayReadsEmpty() => Assert.Empty(Items("[]")!);

    /// <summary>
    /// Inside an array the rules are strict: an element must be an object with an ItemType that can
    /// be read.
    /// </summary>
    [Theory]
    [InlineData("[5]")]
    [InlineData("[{\"Amount\":1}]")]
    [InlineData("[{\"ItemType\":\"nonsense\"}]")]
    public void RewardArray_BadElementsFail(string json) => Assert.ThrowsAny<JsonException>(() => Items(json));

    [Fact]
    public void RewardArray_IsNotWritten()
    {
        var converter = new RewardItemArrayConverter();

        Assert.False(converter.CanWrite);
        // CanWrite being false keeps the serializer from calling WriteJson, so the test calls it
        // directly; the null arguments must not be touched before it throws.
        var e = Assert.Throws<NotImplementedException>(() => converter.WriteJson(null!, null, null!));
        Assert.Equal("Not implemented yet", e.Message);
    }

    /// <summary>
    /// Channels are clamped to 0..1 and scaled to 255 with rounding: 0.5 gives 127.5 and so 80, 1.2
    /// gives FF, -0.3 gives 00. Alpha is not written, as the 0.2 shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, "#FF0000|#00FF00")]
    [InlineData(0.5f, 1.2f, -0.3f, 0f, 0f, 0f, "#80FF00|#000000")]
    public void ColourPair_WritesHexText(float r, float g, float b, float r2, float g2, float b2, string expected)
    {
        var rarity = new RarityData { GradientColor = Tuple.Create(new RgbaColor(r, g, b, 0.2f), new RgbaColor(r2, g2, b2, 1f)) };

        Assert.Contains("\"GradientColor\":\"" + expected + "\"", JsonConvert.SerializeObject(rarity), StringComparison.Ordinal);
    }

    /// <summary>
    /// Alpha reads as 1. Without a bar both colours are black; with one, an unreadable half turns
    /// only itself black. The short form #F00 counts as red, and a third segment leaves the second
    /// colour black.
    /// </summary>
    [Theory]
    [InlineData("#FF0000|#00FF00", 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData("#FF0000", 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("#FF0000|nonsense", 1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("#F00|#00FF00|#0000FF", 1f, 0f, 0f, 0f, 0f, 0f)]
    public void ColourPair_ReadsHexText(string text, float r, float g, float b, float r2, float g2, float b2)
    {
        var pair = JsonConvert.DeserializeObject<RarityData>("{\"GradientColor\":\"" + text + "\"}")!.GradientColor!;

        Assert.Equal((new RgbaColor(r, g, b, 1f), new RgbaColor(r2, g2, b2, 1f)), (pair.Item1, pair.Item2));
    }

    /// <summary>
    /// Here null is an error, unlike for the reward array.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("5")]
    public void ColourPair_FailsOnNonText(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<RarityData>("{\"GradientColor\":" + json + "}"));
}
