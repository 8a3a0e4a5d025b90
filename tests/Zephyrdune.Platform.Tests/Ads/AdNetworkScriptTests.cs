/*
 * Checks how AdNetworkScript.FromSettings builds a script from a key lookup: values that are
 * present are parsed, missing ones take defaults, and malformed ones throw a FormatException.
 */
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Platform.Tests.Ads;

public sealed class AdNetworkScriptTests
{
    [Fact]
    public void The_settings_section_scripts_fill_delays_failures_and_the_reward_timing_and_missing_keys_keep_the_defaults()
    {
        var settings = new Dictionary<string, string>
        {
            ["adNetwork.fill"] = "0.25",
            ["adNetwork.loadSeconds"] = "3",
            ["adNetwork.failLoads"] = "2",
            ["adNetwork.failDisplay"] = "true",
            ["adNetwork.rewardTiming"] = "late",
        };

        // GetValueOrDefault returns null for a key the dictionary lacks, and null is how a lookup
        // says that a setting is missing.
        var script = AdNetworkScript.FromSettings(settings.GetValueOrDefault);
        var defaults = AdNetworkScript.FromSettings(_ => null);

        Assert.Equal((0.25f, 3f, 2, true, RewardTiming.Late), (script.Fill, script.LoadSeconds, script.FailLoads, script.FailDisplay, script.RewardTiming));
        Assert.Equal((1f, 1f, 0, false, RewardTiming.BeforeClose), (defaults.Fill, defaults.LoadSeconds, defaults.FailLoads, defaults.FailDisplay, defaults.RewardTiming));
    }

    /// <summary>
    /// NaN is refused although it parses as a float, and so is 7, although Enum.Parse accepts
    /// numerals.
    /// </summary>
    [Theory]
    [InlineData("fill", "1.5")]
    [InlineData("fill", "most")]
    [InlineData("loadSeconds", "-1")]
    [InlineData("loadSeconds", "NaN")]
    [InlineData("failLoads", "-2")]
    [InlineData("failDisplay", "sometimes")]
    [InlineData("rewardTiming", "whenever")]
    [InlineData("rewardTiming", "7")]
    public void A_malformed_value_is_refused_with_its_setting_named(string key, string value)
    {
        // Only the key under test has a value, so the error can come from no other setting.
        var error = Assert.Throws<FormatException>(() => AdNetworkScript.FromSettings(k => k == "adNetwork." + key ? value : null));

        Assert.Contains("adNetwork." + key, error.Message);
    }
}
