/*
 * Feeds parameters straight into a LiveBuildDatabase and checks what it makes of the version, data
 * hash and maintenance values. The constructor calls Setup without an owner and adds a counting
 * callback before any value exists. Each test then calls SetParameter as an incoming value would,
 * and reads the getters and callback counts.
 */
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Tests.Account;

public sealed class LiveBuildDatabaseTests
{
    private readonly LiveBuildDatabase _store = new();
    private int _dataInfoCalls;

    public LiveBuildDatabaseTests()
    {
        // Without an owner nothing is listened to, but the keys are set.
        _store.Setup();
        _store.AddDataInfoCallback(() => _dataInfoCalls++);
    }

    /// <summary>
    /// A version that is not a number becomes 0, while spaces and a plus sign are accepted. Without
    /// a bar the value is ignored: -1 and the empty hash stay, and no callback runs.
    /// </summary>
    [Theory]
    [InlineData("12|ab|cd", 12, "ab|cd", 1)]
    [InlineData("x|ab", 0, "ab", 1)]
    [InlineData(" +12 |ab", 12, "ab", 1)]
    [InlineData("12", -1, "", 0)]
    [InlineData("12|", 12, "", 1)]
    public void Data_info_is_a_version_and_a_hash_split_at_the_first_bar(string value, int version, string hash, int calls)
    {
        _store.SetParameter("data-info-7", value);

        _store.GetDataInfo(out var dataVersion, out var dataHash);
        Assert.Equal((version, hash, calls), (dataVersion, dataHash, _dataInfoCalls));
    }

    [Fact]
    public void A_version_without_a_hash_is_not_all_the_information_and_later_callbacks_wait()
    {
        _store.SetParameter("min-version", "1.2.0");
        _store.SetParameter("data-info-7", "12|");
        var late = 0;
        _store.AddDataInfoCallback(() => late++);

        Assert.False(_store.HasAllInfo());
        Assert.Equal(0, late);
        // The callback added late had to wait for a non-empty hash, and runs as soon as this one
        // completes the information.
        _store.SetParameter("data-info-7", "12|abc");
        Assert.True(_store.HasAllInfo());
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("True", true)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    public void Maintenance_reads_as_a_boolean_word(string value, bool expected)
    {
        // Set to true first, so that the false rows prove that a later value switches maintenance
        // off again.
        _store.SetParameter("maintenance", "true");
        _store.SetParameter("maintenance", value);
        Assert.Equal(expected, _store.IsUnderMaintenance());
    }

    [Fact]
    public void A_maintenance_callback_runs_at_once_and_unknown_keys_or_older_data_formats_change_nothing()
    {
        var calls = 0;
        _store.AddMaintainanceCallback(() => calls++);
        // The store listens to the key ending in 7, so this one leaves the version at -1.
        _store.SetParameter("data-info-6", "3|old");
        _store.SetParameter("other", "x");

        Assert.Equal(1, calls);
        Assert.False(_store.IsUnderMaintenance());
        _store.GetDataInfo(out var version, out _);
        Assert.Equal(-1, version);
    }
}
