using System.Globalization;

namespace Zephyrdune.Game.Sdk;

/// <summary>Remaining-time texts for timers shown to the player.</summary>
public static class GameUtils
{
    /// <summary>"1d" from one day on; else hours, minutes and seconds that are not zero ("1h 1m 1s"), "0s" when all are.</summary>
    public static string GetTimeRemainingText(long timestamp)
    {
        var span = TimeSpan.FromSeconds(timestamp);
        if (span.Days > 0)
            return Part(span.Days, "d");
        return HoursMinutesSeconds(span);
    }

    /// <summary>Days, hours and minutes ("1d 2h 3m") from one day on; else as <see cref="GetTimeRemainingText"/>.</summary>
    public static string GetLongTimeRemainingText(long timestamp)
    {
        var span = TimeSpan.FromSeconds(timestamp);
        if (span.Days <= 0)
            return HoursMinutesSeconds(span);
        var text = Part(span.Days, "d ") + (span.Hours > 0 ? Part(span.Hours, "h ") : "") + (span.Minutes > 0 ? Part(span.Minutes, "m ") : "");
        return text.Trim();
    }

    // Each part is chosen by the absolute span but printed from the span itself, so a negative span prints negative parts.
    private static string HoursMinutesSeconds(TimeSpan span)
    {
        var abs = span.Duration();
        var text = (abs.Hours > 0 ? Part(span.Hours, "h ") : "")
                   + (abs.Minutes > 0 ? Part(span.Minutes, "m ") : "")
                   + (abs.Seconds > 0 ? Part(span.Seconds, "s") : "");
        if (text.Length == 0)
            text = "0s";
        return text.Trim();
    }

    private static string Part(int value, string unit) => value.ToString("0", CultureInfo.InvariantCulture) + unit;
}
