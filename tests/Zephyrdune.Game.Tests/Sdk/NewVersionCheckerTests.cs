/*
 * Drives NewVersionChecker against the local cloud, where a Fault replaces the answer of the build
 * route. StartCheckingNewVersion sends the request, and RunUntilReal runs frames until IsChecking
 * drops. An answer whose message is a whole number settles the check, and later starts send
 * nothing; any other answer in these cases leaves it open, so the next start asks again.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class NewVersionCheckerTests : SdkTest
{
    private readonly NewVersionChecker _checker;

    public NewVersionCheckerTests() => _checker = new SceneObject("NewVersionChecker").AddComponent<NewVersionChecker>();

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted. 2147483648 is one more than int.MaxValue
    /// and gives null instead of wrapping round, and a dotted text such as "1.10" is refused, not
    /// read as a decimal.
    /// </summary>
    [Theory]
    [InlineData("120", 120)]
    [InlineData(" 118 ", 118)]
    [InlineData("-1", -1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", null)]
    [InlineData("1.2.0", null)]
    [InlineData("1.10", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Build_numbers_are_32_bit_integers(string? text, int? expected) =>
        Assert.Equal(expected, NewVersionChecker.ParseBuildNumber(text));

    /// <summary>
    /// Builds are compared as numbers and only a greater one counts as newer. The pair "10" and "9"
    /// shows it, since as text "10" would sort first.
    /// </summary>
    [Theory]
    [InlineData("120", "118", true)]
    [InlineData("118", "118", false)]
    [InlineData("117", "118", false)]
    [InlineData("10", "9", true)]
    public void A_usable_answer_settles_the_check_for_the_launch(string store, string build, bool newer)
    {
        Cloud.Faults.Add("/sdk/rc/build", new Fault(StatusCode: 200, Body: $$"""{"message":"{{store}}"}"""));
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo(build));
        Assert.True(RunUntilReal(() => !_checker.IsChecking));
        Assert.Equal(newer, _checker.HasNewVersionOnStore);
        Assert.True(_checker.isNewVersionChecked);

        _checker.StartCheckingNewVersion(SdkCloud.GameInfo(build));
        Assert.False(_checker.IsChecking);
        // The second start neither begins a check nor sends anything, so the count stays at one.
        Assert.Equal(1, _checker.RequestsSent);
    }

    [Theory]
    [InlineData(200, """{"message":"1.2.0"}""")]
    [InlineData(200, """{"message":""}""")]
    [InlineData(200, "not json")]
    [InlineData(204, "")]
    [InlineData(500, "")]
    public void An_unusable_answer_leaves_no_result_and_the_next_start_asks_again(int status, string body)
    {
        // Count limits the fault to one request, which lets the later start reach the real route.
        Cloud.Faults.Add("/sdk/rc/build", new Fault(StatusCode: status, Body: body, Count: 1));
        _checker.StartCheckingNewVersion(SdkCloud.GameInfo("1"));
        // A start made while a request is still under way is ignored, so only one request goes
        // out.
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
