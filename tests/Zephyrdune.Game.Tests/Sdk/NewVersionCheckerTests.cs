using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class NewVersionCheckerTests : SdkTest
{
    private readonly NewVersionChecker _checker;

    public NewVersionCheckerTests() => _checker = new SceneObject("NewVersionChecker").AddComponent<NewVersionChecker>();

    public static TheoryData<string?, string?, int?> Comparisons => new()
    {
        // store, running, sign of the comparison (null: no usable answer)
        { "120", "118", 1 },
        { "118", "118", 0 },
        { "117", "118", -1 },
        { "1.10", "1.9", 1 },
        { "1.9", "1.10", -1 },
        { "2", "2.0", 0 },
        { "1.2.0", "1.2", 0 },
        { "1.2.1", "1.2", 1 },
        { "10", "9", 1 },
        { "1.2.x", "1", null },
        { "-1", "1", null },
        { "1..2", "1", null },
        { "", "1", null },
        { "1", null, null },
        { "99999999999999999999", "1", null },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Versions_compare_as_numbers_part_by_part(string? store, string? running, int? expected) =>
        Assert.Equal(expected, NewVersionChecker.CompareVersions(store, running) is { } order ? Math.Sign(order) : null);

    [Theory]
    [InlineData("120", "118", true)]
    [InlineData("118", "118", false)]
    [InlineData("117", "118", false)]
    [InlineData("1.10", "1.9", true)]
    public void A_usable_answer_settles_the_check_for_the_launch(string store, string build, bool newer)
    {
        Cloud.Faults.Add("/sdk/rc/build", new Fault(StatusCode: 200, Body: $$"""{"message":"{{store}}"}"""));
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo(build));
        Assert.True(RunUntilReal(() => !_checker.IsChecking));
        Assert.Equal(newer, _checker.HasNewVersionOnStore);
        Assert.True(_checker.isNewVersionChecked);

        _checker.StartCheckingNewVersion(SdkCloud.GameInfo(build));
        Assert.False(_checker.IsChecking);
        Assert.Equal(1, _checker.RequestsSent);
    }

    [Theory]
    [InlineData(200, """{"message":"1.2.x"}""")]
    [InlineData(200, """{"message":""}""")]
    [InlineData(200, "not json")]
    [InlineData(204, "")]
    [InlineData(500, "")]
    public void An_unusable_answer_leaves_no_result_and_the_next_start_asks_again(int status, string body)
    {
        Cloud.Faults.Add("/sdk/rc/build", new Fault(StatusCode: status, Body: body, Count: 1));
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo("1"));
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo("1"));
        Assert.Equal(1, _checker.RequestsSent);
        Assert.True(RunUntilReal(() => !_checker.IsChecking));
        Assert.False(_checker.isNewVersionChecked);
        Assert.False(_checker.HasNewVersionOnStore);

        // The real route answers the store build "1": checked, not newer.
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo("1"));
        Assert.True(RunUntilReal(() => !_checker.IsChecking));
        Assert.Equal(2, _checker.RequestsSent);
        Assert.True(_checker.isNewVersionChecked);
        Assert.False(_checker.HasNewVersionOnStore);
    }
}
