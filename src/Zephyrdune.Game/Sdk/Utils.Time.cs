using System.Globalization;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>The form of full date texts.</summary>
    public const string DATE_TIME_FORMAT = "MM/dd/yyyy HH:mm:ss";

    /// <summary>The form of short date texts.</summary>
    public const string SHORT_DATE_FORMAT = "MM/dd/yyyy";

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, now.</summary>
    public static long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>1970-01-01 00:00:00 UTC plus the given seconds.</summary>
    public static DateTime ConvertTimestampToDateTime(double timestamp) => DateTime.UnixEpoch.AddSeconds(timestamp);

    /// <summary>A clock text: "h:mm:ss" from one hour on, else "m:ss".</summary>
    public static string GetTimeString(double totalSeconds)
    {
        int t = (int)totalSeconds;
        int hours = t / 3600;
        if (t >= 3600)
            totalSeconds %= 3600;
        int minutes = (int)totalSeconds / 60;
        int seconds = (int)(totalSeconds % 60);
        return t >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", minutes, seconds);
    }

    /// <summary>The value with at least two digits, zero-padded.</summary>
    public static string getTwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    // Date texts use the invariant culture, which the hub makes the process's culture at start anyway, so the
    // stored texts cannot change with the machine's regional settings.
    public static string ConvertDateTimeToString(DateTime time) => time.ToString(DATE_TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Parses exactly "MM/dd/yyyy HH:mm:ss"; false (and <paramref name="outTime"/> unchanged) otherwise.</summary>
    public static bool TryParseDateTimeExact(string time, ref DateTime outTime) => TryParseExact(time, DATE_TIME_FORMAT, ref outTime);

    public static string ConvertDateTimeToShortDateString(DateTime time) => time.ToString(SHORT_DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Parses exactly "MM/dd/yyyy"; false (and <paramref name="outTime"/> unchanged) otherwise.</summary>
    public static bool TryParseShortDateString(string time, ref DateTime outTime) => TryParseExact(time, SHORT_DATE_FORMAT, ref outTime);

    private static bool TryParseExact(string time, string format, ref DateTime outTime)
    {
        if (!DateTime.TryParseExact(time, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
            return false;
        outTime = parsed;
        return true;
    }
}
