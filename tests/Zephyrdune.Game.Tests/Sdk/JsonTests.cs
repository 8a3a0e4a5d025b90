/*
 * Pins down the JSON that the SDK helpers write and read: the exact text of request bodies, the
 * defaults a GameConfig keeps, how keys are matched, and which texts are refused. The nested
 * records give the writer fields of several types to handle, and Bodies pairs each record with its
 * whole expected text. Nothing here needs frames or a scene, so the class does without the
 * EngineTest base.
 */
using System.Text;
using Newtonsoft.Json;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class JsonTests
{
    public class Payload
    {
        public int a;
    }

    /// <summary>
    /// Placed in a field declared as Payload, this shows that the writer follows the runtime type:
    /// "extra" is written too, and ahead of the inherited "a".
    /// </summary>
    public sealed class DerivedPayload : Payload
    {
        public string? extra = "x";
    }

    public sealed class Body
    {
        /// <summary>
        /// The expected texts repeat this order and casing, so reordering or renaming a field here
        /// breaks them. "zeta" before "name" would expose sorting, and the capital in "Count" would
        /// expose renaming.
        /// </summary>
        public string? zeta = "z";
        public string? name;
        public int Count = 3;
        public double ratio = 0.5;
        public bool on = true;
        public Payload? value;
        public long[]? ids;
    }

    /// <summary>
    /// Null members are written out, not skipped. The id 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so a detour through floating point would change its last digit. The
    /// whole-number timestamp is expected with ".0", as a floating-point value.
    /// </summary>
    public static TheoryData<object, string> Bodies => new()
    {
        { new Body(), "{\"zeta\":\"z\",\"name\":null,\"Count\":3,\"ratio\":0.5,\"on\":true,\"value\":null,\"ids\":null}" },
        { new Body { value = new DerivedPayload { a = 1 }, ids = [1, 9007199254740993] }, "{\"zeta\":\"z\",\"name\":null,\"Count\":3,\"ratio\":0.5,\"on\":true,\"value\":{\"extra\":\"x\",\"a\":1},\"ids\":[1,9007199254740993]}" },
        { new AdsFrequencyDef(), "{\"DelayLoadBanner\":5,\"DelayLoadRV\":5,\"DelayLoadInt\":30,\"Interstitial\":90,\"RetryTime\":10,\"WaitingTime\":10,\"NumOfRetry\":3}" },
        { new TrackingImpressionEvent { adUnitId = "u", revenue = 0.0125, impressions = 1, timestamp = 1700000000000 },
            "{\"adUnitId\":\"u\",\"adUnitName\":null,\"adUnit\":null,\"currency\":null,\"revenue\":0.0125,\"adNetwork\":null,\"placement\":null,\"adgroupPriority\":0,\"country\":null,\"precision\":null,\"impressions\":1,\"date\":null,\"timestamp\":1700000000000.0,\"advertisingId\":null,\"advertisingIdType\":null,\"userId\":null,\"mediation\":null,\"platform\":null,\"bundleId\":null,\"eId\":null}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Request_bodies_are_compact_utf8_json_under_declared_names(object record, string expected)
    {
        // The whole text is compared, so a byte order mark, indentation or an extra member would
        // fail the test.
        Assert.Equal(expected, Encoding.UTF8.GetString(Utils.GetBodyRawFromSerializeClass(record)));
    }

    [Fact]
    public void An_empty_configuration_text_keeps_every_default()
    {
        // The text sets nothing, so each value below is what a new GameConfig starts with.
        var c = JsonUtil.FromJson<GameConfig>("{}")!;
        Assert.Equal("localConfig", c.cfgId);
        Assert.Equal(15, c.pushNotificationMinLevel);
        Assert.Equal("", c.debugCode);
        Assert.Equal(5, c.reviewLevel);
        Assert.Equal(30f, c.refreshLBTimer);
        Assert.Equal("", c.discordLink);
        Assert.False(c.showCrossPromote || c.UnlockSongs || c.ksFirst || c.showFlashCrossPromote);
        Assert.Null(c.levelsData);
        Assert.Null(c.adsFrequencyDef);
    }

    [Fact]
    public void Configuration_keys_match_exactly_and_unknown_keys_are_ignored()
    {
        // "CFGID", "reviewlevel" and "numofretry" differ from real keys only in case. "CFGID"
        // comes after "cfgId", so a reader that ignored case would end with "wrong" instead of
        // "remote".
        const string json = """
            {"cfgId":"remote","CFGID":"wrong","reviewlevel":99,"ksFirst":true,"unknown":{"deep":[1,2]},
             "levelsData":["s1","s2"],"refreshLBTimer":2.5,
             "adsFrequencyDef":{"Interstitial":120,"numofretry":9,"DelayLoadRV":1}}
            """;
        var c = JsonUtil.FromJson<GameConfig>(json)!;
        Assert.Equal("remote", c.cfgId);
        Assert.Equal(5, c.reviewLevel);
        Assert.True(c.ksFirst);
        Assert.Equal(["s1", "s2"], c.levelsData);
        Assert.Equal(2.5f, c.refreshLBTimer);
        Assert.Equal(120, c.adsFrequencyDef!.Interstitial);
        Assert.Equal(1, c.adsFrequencyDef.DelayLoadRV);
        // A partly filled nested object keeps its own defaults: the miscased key leaves 3 in
        // place, and the absent DelayLoadBanner stays 5.
        Assert.Equal(3, c.adsFrequencyDef.NumOfRetry);
        Assert.Equal(5, c.adsFrequencyDef.DelayLoadBanner);
    }

    [Fact]
    public void A_type_name_in_the_text_is_not_obeyed_and_date_like_texts_stay_texts()
    {
        var c = JsonUtil.FromJson<GameConfig>("{\"$type\":\"System.Object\",\"cfgId\":\"2024-01-02T03:04:05Z\"}")!;
        Assert.Equal("2024-01-02T03:04:05Z", c.cfgId);
    }

    /// <summary>
    /// The cases are no text at all, an object cut short, a second value after the first, and a
    /// word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{} {}")]
    [InlineData("{\"reviewLevel\":\"many\"}")]
    public void Malformed_text_fails_with_a_json_error(string json)
    {
        // ThrowsAny also accepts subclasses, since Newtonsoft reports syntax and conversion
        // failures with different exception types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonUtil.FromJson<GameConfig>(json));
    }

    [Fact]
    public void Top_level_arrays_go_through_the_helper()
    {
        Assert.Empty(JsonHelper.getJsonArray<Payload>("[]")!);
        Assert.Equal("[]", JsonHelper.getString(Array.Empty<Payload>()));
        var read = JsonHelper.getJsonArray<Payload>("[{\"a\":1},{\"a\":2}]")!;
        Assert.Equal([1, 2], read.Select(p => p.a));
        Assert.Equal("[{\"a\":1},{\"a\":2}]", JsonHelper.getString(read));
        // This helper takes the array from the "data" member of an object, unlike getJsonArray,
        // which expects the array at the top level.
        Assert.Equal([4], JsonHelper.getJsonDataArray<int>("{\"data\":[4]}")!);
    }
}
