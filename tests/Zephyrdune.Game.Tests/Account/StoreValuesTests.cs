/*
 * Tests how stored values become game data: bit arrays into owned ids, loose counter values into
 * integers, and index-keyed objects into arrays. Table-driven cases pass raw JSON or boxed values
 * straight to the readers, with no account or server involved.
 */
using Newtonsoft.Json;
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Tests.Account;

public sealed class StoreValuesTests
{
    /// <summary>
    /// An id is the element's position times 53 plus the bit number. In [0, 6, 0, 1], 6 has bits 1
    /// and 2, giving 53 + 1 = 54 and 53 + 2 = 55, and the last element gives 3 * 53 = 159. A
    /// negative element adds no ids.
    /// </summary>
    [Theory]
    [InlineData("[5]", new[] { 0, 2 })]
    [InlineData("[0, 1]", new[] { 53 })]
    [InlineData("[0, 6, 0, 1]", new[] { 54, 55, 159 })]
    [InlineData("[-1]", new int[0])]
    [InlineData("[4503599627370496]", new[] { 52 })] // 2^52
    [InlineData("[9007199254740992]", new[] { 53 })] // 2^53: a bit above 52 still counts
    [InlineData("[]", new int[0])]
    public void Owned_id_sets_decode_in_ascending_order(string json, int[] ids)
    {
        Assert.True(StoreValues.TryReadBits(json, out var bits));
        Assert.Equal(ids, UserBitBucketDatabase.ConvertBitBucketToItemList(bits));
    }

    [Theory]
    [InlineData("""{"0": 5}""")]
    [InlineData("[1.5]")]
    [InlineData("""["5"]""")]
    [InlineData("[1, null]")]
    [InlineData("[99999999999999999999]")]
    [InlineData("not json")]
    public void Values_that_are_not_arrays_of_64_bit_integers_do_not_read(string json) =>
        Assert.False(StoreValues.TryReadBits(json, out _));

    /// <summary>
    /// A JSON null is a successful read with no list, unlike [], which decodes to an empty one.
    /// </summary>
    [Fact]
    public void Null_reads_as_no_list()
    {
        Assert.True(StoreValues.TryReadBits("null", out var bits));
        Assert.Null(UserBitBucketDatabase.ConvertBitBucketToItemList(bits));
    }

    /// <summary>
    /// Strings are parsed with surrounding spaces allowed. A fraction is not rounded, and 1L
    /// &lt;&lt; 40 does not fit 32 bits, so both give 0.
    /// </summary>
    public static TheoryData<object?, int> Counters => new()
    {
        { 7L, 7 },
        { "7", 7 },
        { " -3 ", -3 },
        { 12.5, 0 },
        { true, 0 },
        { "seven", 0 },
        { 1L << 40, 0 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Token_and_star_values_read_as_32_bit_integers_or_zero(object? value, int expected)
    {
        Assert.Equal(expected, UserTokenDatabase.GetTokenValue(value));
        Assert.Equal(expected, UserSongStarDatabase.GetStarValue(value));
    }

    private sealed class Scores
    {
        [JsonConverter(typeof(FirebaseJsonArrayConverter<int?>))]
        public int?[]? s = null;
    }

    /// <summary>
    /// The highest index sets the length: keys 0 and 3 give four slots with two nulls between. A
    /// key that is not a number is skipped, and a scalar reads as null.
    /// </summary>
    [Theory]
    [InlineData("""{"0": 5, "3": 7}""", "5,,,7")]
    [InlineData("""{"x": 1, "1": 2}""", ",2")]
    [InlineData("[1, null, 3]", "1,,3")]
    [InlineData("42", null)]
    [InlineData("null", null)]
    [InlineData("\"text\"", null)]
    public void Arrays_with_gaps_read_from_objects_keyed_by_index(string json, string? expected)
    {
        // The converter is attached to the s member, so the JSON under test has to be wrapped in
        // an object to reach it.
        var read = JsonConvert.DeserializeObject<Scores>("{\"s\":" + json + "}")!.s;
        Assert.Equal(expected, read is null ? null : string.Join(",", read.Select(v => v?.ToString())));
    }

    [Fact]
    public void Two_names_for_one_index_fail_the_read_and_writing_is_refused()
    {
        // "1" and "01" both parse to index 1, and the clash raises an error instead of letting one
        // value win.
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<Scores>("""{"s":{"1": 1, "01": 2}}"""));
        var failure = Assert.Throws<NotImplementedException>(() => new FirebaseJsonArrayConverter<int?>().WriteJson(null!, null, null!));
        Assert.Equal("Not implemented yet", failure.Message);
    }
}
