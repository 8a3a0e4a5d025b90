/*
 * Exercises OfflineData, a typed layer over the engine's Prefs. Several tests write on one side
 * and read on the other, which checks the stored form and not only the round trip. Empty and null
 * keys are treated differently by direction: setters refuse them with an error line, while getters
 * quietly give the default.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class OfflineDataTests : EngineTest
{
    /// <summary>
    /// A null here means the key is never stored, and only then does the default count. A stored 2
    /// gives false even with a default of true.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    public void GetBool_is_true_only_for_exactly_one(int? stored, bool defaultValue, bool expected)
    {
        if (stored is { } v)
            Prefs.SetInt("flag", v);
        Assert.Equal(expected, OfflineData.GetBool("flag", defaultValue));
    }

    [Fact]
    public void SetBool_stores_one_and_zero()
    {
        OfflineData.SetBool("flag", true);
        Assert.Equal(1, OfflineData.GetInt("flag"));
        OfflineData.SetBool("flag", false);
        // The default of 7 tells a stored 0 from a missing key, which would give 7.
        Assert.Equal(0, Prefs.GetInt("flag", 7));
    }

    /// <summary>
    /// The first value must match the operation name in the error line, as the expected message is
    /// built from it.
    /// </summary>
    public static TheoryData<string, Action<string>> Setters => new()
    {
        { "SetFloat", k => OfflineData.SetFloat(k, 1.5f) },
        { "SetInt", k => OfflineData.SetInt(k, 3) },
        { "SetString", k => OfflineData.SetString(k, "v") },
        { "SetBool", k => OfflineData.SetBool(k, true) },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Setters_refuse_empty_and_null_keys_with_an_error_line(string operation, Action<string> set)
    {
        set("");
        set(null!);
        Assert.False(Prefs.HasKey(""));
        // Two lines are expected, one for the empty key and one for the null key.
        Assert.Equal(2, Errors.Count(e => e == "[Vantoro]VantoroOfflineData - " + operation + ": Key can't null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Getters_give_the_default_for_empty_keys(string? key)
    {
        // Prefs itself accepts an empty key, so these values are really there. A getter that
        // passed the key on would return "stored" or 9 instead of its default.
        Prefs.SetString("", "stored");
        Prefs.SetInt("", 9);
        Assert.Equal("dflt", OfflineData.GetString(key!, "dflt"));
        Assert.Equal(4, OfflineData.GetInt(key!, 4));
        Assert.Equal(2.5f, OfflineData.GetFloat(key!, 2.5f));
        Assert.True(OfflineData.GetBool(key!, true));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Values_round_trip_and_missing_keys_give_the_default()
    {
        OfflineData.SetString("s", "text");
        OfflineData.SetFloat("f", 0.25f);
        Assert.Equal("text", OfflineData.GetString("s"));
        Assert.Equal(0.25f, OfflineData.GetFloat("f"));
        Assert.Equal("d", OfflineData.GetString("missing", "d"));
        Assert.True(OfflineData.ContainsKey("s"));
        OfflineData.ClearKey("s");
        Assert.False(OfflineData.ContainsKey("s"));
    }
}
