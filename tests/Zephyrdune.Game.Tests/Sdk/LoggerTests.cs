/*
 * Checks which lines Logger lets through and how it builds them: the tag, then the device uid in
 * brackets if there is one, then the message. The uid comes from a function handed to
 * SetDeviceUidProvider, and the written lines are picked up from the Lines recorder of the test
 * base.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class LoggerTests : EngineTest
{
    /// <summary>
    /// A null tag stands for Logger.TAG, and a null expected line means that nothing may be logged.
    /// Info and Warning stay silent, while Important is written at the Info level.
    /// </summary>
    public static TheoryData<string, string?, string?, LogLevel?, string?> Cases => new()
    {
        // level, uid, tag, expected level, expected line
        { "Error", null, "[Boot]", LogLevel.Error, "[Boot]x" },
        { "Error", "", "[Boot]", LogLevel.Error, "[Boot]x" },
        { "Error", "abc", "[Boot]", LogLevel.Error, "[Boot][abc]x" },
        { "Error", "abc", null, LogLevel.Error, "[Vantoro][abc]x" },
        { "Important", null, "[Boot]", LogLevel.Info, "[Boot]x" },
        { "Important", "abc", null, LogLevel.Info, "[Vantoro][abc]x" },
        { "Info", "abc", "[Boot]", null, null },
        { "Info", null, null, null, null },
        { "Warning", "abc", "[Boot]", null, null },
        { "Warning", null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_carry_tag_then_uid_then_message(string level, string? uid, string? tag, LogLevel? expectedLevel, string? expected)
    {
        Logger.SetDeviceUidProvider(() => uid);
        // A level name without an arm of its own falls through to Warning, so a new level in the
        // data needs one here.
        Action<object, string> write = level switch
        {
            "Error" => (m, t) => Logger.Error(m, t),
            "Important" => (m, t) => Logger.Important(m, t),
            "Info" => (m, t) => Logger.Info(m, t),
            _ => (m, t) => Logger.Warning(m, t),
        };
        write("x", tag ?? Logger.TAG);

        if (expected is null)
        {
            Assert.Empty(Lines.Lines);
            return;
        }
        var line = Assert.Single(Lines.Lines);
        Assert.Equal(expectedLevel, line.Level);
        Assert.Equal(expected, line.Message);
    }

    [Fact]
    public void Null_message_adds_nothing_and_a_failing_uid_source_does_not_lose_the_line()
    {
        // A provider that throws counts as having no uid, and a null message adds no text, so the
        // tag alone remains.
        Logger.SetDeviceUidProvider(() => throw new InvalidOperationException());
        Logger.Error(null, "[T]");
        Assert.Equal("[T]", Assert.Single(Lines.Lines).Message);
    }
}
