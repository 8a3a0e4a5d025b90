/*
 * Covers the lookup of buff parameters by name and the typed values of a GenericParameter.
 * GetParameter works from a name map over the Parameters array, so the tests cover bad input to
 * that map as well as plain hits and misses. The last test shows that DataType decides which
 * stored value can be read.
 */
using GameData;

namespace Zephyrdune.GameData.Tests.Records;

public class BuffDataTests
{
    private static GenericParameter Int(string name, int value) => new() { Name = name, DataType = GenericDataType.INT, IntValue = value };

    [Fact]
    public void GetParameter_FindsByExactName()
    {
        var buff = new BuffData { Parameters = [Int("shield_amount", 3)] };

        var parameter = buff.GetParameter("shield_amount")!;

        // An INT parameter reads 0 as its float, and GetValue returns the boxed int.
        Assert.Equal((3, 0f, (object)3), (parameter.IntValue, parameter.FloatValue, parameter.GetValue()!));
        Assert.Null(buff.GetParameter("SHIELD_AMOUNT"));
        Assert.Null(new BuffData().GetParameter("shield_amount"));
    }

    [Fact]
    public void RepeatedParameterName_FailsEveryTimeAndKeepsNoPartialMap()
    {
        var buff = new BuffData { BuffId = 9, Parameters = [Int("a", 1), Int("b", 2), Int("a", 3)] };

        // The name asked for is not the repeated one, yet the call fails because the whole map is
        // built first. The second call must fail as well, which shows that no half-filled map was
        // stored by the first.
        var first = Assert.Throws<InvalidDataException>(() => buff.GetParameter("b"));
        var second = Assert.Throws<InvalidDataException>(() => buff.GetParameter("a"));

        Assert.Contains("Buff 9", first.Message, StringComparison.Ordinal);
        Assert.Contains("\"a\"", second.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ParametersWithoutAName_AreLeftOut()
    {
        // Both a null element and a parameter with a null name are passed over without failing the
        // lookup of x.
        var buff = new BuffData { Parameters = [null!, new GenericParameter { IntValue = 4 }, Int("x", 1)] };

        Assert.Equal(1, buff.GetParameter("x")!.IntValue);
    }

    [Fact]
    public void TypedValues_AreGatedByTheDataType()
    {
        // The stored 5 is hidden while the type is STRING, so IntValue reads 0.
        var parameter = new GenericParameter { DataType = GenericDataType.STRING, IntValue = 5, StringValue = "boost" };

        Assert.Equal((0, 0f, "boost", (object)"boost"), (parameter.IntValue, parameter.FloatValue, parameter.StringValue, parameter.GetValue()!));
        // The gate is applied on each read, so changing the type afterwards takes effect; an
        // undefined type hides all values.
        parameter.DataType = (GenericDataType)9;
        Assert.Equal((0, (string?)null, (object?)null), (parameter.IntValue, parameter.StringValue, parameter.GetValue()));
    }
}
