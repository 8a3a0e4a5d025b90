namespace Zephyrdune.Game.UI;

/// <summary>The composite formats a percentage is put into, by its sign.</summary>
public sealed class PercentFormatter
{
    /// <summary>Format for zero and positive values; {0} is the number.</summary>
    public string Positive { get; init; } = "{0}%";

    /// <summary>Format for negative values; {0} is the absolute number.</summary>
    public string Negative { get; init; } = "-{0}%";

    internal string Apply(string number, bool negative) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, negative ? Negative : Positive, number);
}
