/*
 * Checks how an event message's payload is read back as a number, a bool, a string or a requested
 * type. Three tables pair a payload with a fallback and an expected value, and a theory runs each
 * row through the matching getter. The last test covers typed access, where a mismatch throws
 * instead of falling back.
 */
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.UI;

public sealed class EventMessageTests
{
    /// <summary>
    /// Null reads as 0, not as the fallback. Halves round to the even neighbour, so 2.5 gives 2 and
    /// 3.5 gives 4, while text with a fraction or a value beyond int gives the fallback.
    /// </summary>
    public static TheoryData<object?, int, int> Ints => new()
    {
        { null, 5, 0 },
        { 42, 5, 42 },
        { true, 5, 1 },
        { "12", 5, 12 },
        { " -7 ", 5, -7 },
        { "abc", 5, 5 },
        { "1.5", 5, 5 },
        { 2.5, 5, 2 },
        { 3.5, 5, 4 },
        { 2.5f, 5, 2 },
        { 1e12, 5, 5 },
        { 7L, 5, 7 },
        { long.MaxValue, 5, 5 },
        { "99999999999", 5, 5 },
        { new object(), 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void GetInt_converts_or_falls_back(object? payload, int fallback, int expected) =>
        Assert.Equal(expected, new EventMessage(payload).GetInt(fallback));

    /// <summary>
    /// A comma is not taken as a decimal separator, and values too large for a float give the
    /// fallback rather than infinity.
    /// </summary>
    public static TheoryData<object?, float, float> Floats => new()
    {
        { null, 9f, 0f },
        { 1.25f, 9f, 1.25f },
        { 3, 9f, 3f },
        { false, 9f, 0f },
        { "2.5", 9f, 2.5f },
        { "2,5", 9f, 9f },
        { "1e40", 9f, 9f },
        { 1e300, 9f, 9f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void GetFloat_converts_or_falls_back(object? payload, float fallback, float expected) =>
        Assert.Equal(expected, new EventMessage(payload).GetFloat(fallback));

    /// <summary>
    /// Text is trimmed and matched without regard to case, and a nonzero number is true.
    /// </summary>
    public static TheoryData<object?, bool, bool> Bools => new()
    {
        { null, true, false },
        { "  false ", true, false },
        { "TRUE", false, true },
        { "yes", true, true },
        { 0, true, false },
        { 2.5, false, true },
        { new object(), true, true },
    };

    [Theory]
    [MemberData(nameof(Bools))]
    public void GetBool_converts_or_falls_back(object? payload, bool fallback, bool expected) =>
        Assert.Equal(expected, new EventMessage(payload).GetBool(fallback));

    private sealed record SampleEventData(int id);

    [Fact]
    public void GetData_casts_the_payload_and_a_wrong_type_is_an_error()
    {
        var m = new EventMessage(new SampleEventData(3));
        Assert.True(m.HasData());
        Assert.Equal(3, m.GetData<SampleEventData>()!.id);
        Assert.Throws<InvalidCastException>(() => m.GetData<string>());
        Assert.Null(new EventMessage().GetData<SampleEventData>());
        // With no payload, a value type comes back as its default instead of throwing.
        Assert.Equal(0, new EventMessage().GetData<int>());
        m.SetData("text");
        Assert.Equal("text", m.GetString());
        Assert.Equal("2.5", new EventMessage(2.5).GetString());
        Assert.Equal("", new EventMessage().GetString());
    }
}
