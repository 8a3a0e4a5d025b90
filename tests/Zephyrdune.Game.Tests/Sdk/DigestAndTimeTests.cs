/*
 * Pins down the exact results of the helpers in Utils, UtilsExt and GameUtils: digests, Base64,
 * time and date texts, angles and plane geometry. The helpers are called directly without an
 * engine, so the class has no EngineTest base. Most cases are input and output pairs chosen at the
 * edges where a rule changes, such as a full day, a full turn or a length of zero. Tests that
 * touch temporary files or the current culture undo that in a finally block.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class DigestAndTimeTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_follows_the_published_vectors(string text, string digest)
    {
        // The two text helpers, the byte overload and the file overload must agree on one digest,
        // which requires the text helpers to encode as UTF-8.
        Assert.Equal(digest, Utils.EncodeMd5(text));
        Assert.Equal(digest, UtilsExt.EncodeMd5(text));
        Assert.Equal(digest, Utils.GetMD5(Encoding.UTF8.GetBytes(text)));
        var path = Path.GetTempFileName();
        try
        {
            // The encoding is created without a byte order mark; its three extra bytes would
            // change the digest of the file.
            File.WriteAllText(path, text, new UTF8Encoding(false));
            Assert.Equal(digest, Utils.GetMD5(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(256 * 1024)]
    [InlineData(1024 * 1024 + 3)]
    public void Md5_of_a_file_read_in_chunks_is_the_digest_of_its_bytes(int length)
    {
        // The seed is the length, so each run gets the same bytes. The length 1048579 is odd, so
        // reading it in chunks of an even size ends with a partly filled one, and length 0 covers
        // a file with nothing to read.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), Utils.GetMD5(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5_of_a_missing_file_fails()
    {
        // ThrowsAny also accepts subclasses, such as FileNotFoundException. The fresh Guid makes
        // sure that no file of that name exists.
        Assert.ThrowsAny<IOException>(() => Utils.GetMD5(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("Zephyr Dune – ü", "WmVwaHlyIER1bmUg4oCTIMO8")]
    public void Base64_follows_the_published_vectors_over_utf8(string text, string encoded)
    {
        // In the last case the dash takes three UTF-8 bytes and the ü two, so 15 characters become
        // 18 bytes and 24 Base64 characters without padding.
        Assert.Equal(encoded, Utils.EncodeBase64(text));
        Assert.Equal(encoded, UtilsExt.EncodeBase64(text));
        Assert.Equal(text, Utils.DecodeBase64(encoded));
    }

    [Fact]
    public void Bad_base64_fails()
    {
        // The exclamation mark is outside the Base64 alphabet. The error reaches the caller
        // instead of turning into an empty text.
        Assert.Throws<FormatException>(() => Utils.DecodeBase64("Zm9v!"));
    }

    [Theory]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m")]
    [InlineData(3600, "1h")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(86400, "1d")]
    [InlineData(90000, "1d")]
    [InlineData(-61, "-1m -1s")]
    public void Short_remaining_time_texts(long seconds, string expected)
    {
        // Parts that are zero are left out, except that zero itself gives "0s". From a full day on
        // only days are shown: 90000 is one day and one hour but reads "1d". Negative input keeps
        // the sign on each part, since -61 splits into -1 minute and -1 second.
        Assert.Equal(expected, GameUtils.GetTimeRemainingText(seconds));
    }

    [Theory]
    [InlineData(86400, "1d")]
    [InlineData(90061, "1d 1h 1m")]
    [InlineData(93784, "1d 2h 3m")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(0, "0s")]
    public void Long_remaining_time_texts(long seconds, string expected)
    {
        // Here a day or more keeps its hours and minutes and loses only the seconds: 93784 is
        // 86400 + 7200 + 180 + 4 and reads "1d 2h 3m". Below a day the seconds are shown.
        Assert.Equal(expected, GameUtils.GetLongTimeRemainingText(seconds));
    }

    [Theory]
    [InlineData(3600, "1:00:00")]
    [InlineData(3599.9, "59:59")]
    [InlineData(3725, "1:02:05")]
    [InlineData(125, "2:05")]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    public void Clock_texts(double seconds, string expected)
    {
        // Fractions are cut off, not rounded, so 3599.9 stays "59:59" and doesn't jump to an hour.
        // Hours appear from 3600 on, and only the parts after the first are padded: 3725 gives
        // "1:02:05".
        Assert.Equal(expected, Utils.GetTimeString(seconds));
    }

    /// <summary>
    /// Two digits are a minimum width: 7 gains a zero, while 123 keeps all its digits.
    /// </summary>
    [Theory]
    [InlineData(7, "07")]
    [InlineData(123, "123")]
    [InlineData(0, "00")]
    public void Two_digit_texts(int value, string expected) => Assert.Equal(expected, Utils.getTwoDigits(value));

    [Fact]
    public void Date_texts_use_slashes_and_24_hour_clock_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German dates use dots, and a slash in a .NET format string stands for the culture's
            // own separator. A helper that formatted with the current culture would therefore
            // write 01.13.2024. Day 13 also shows that the month comes first.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var t = new DateTime(2024, 1, 13, 17, 5, 9);
            Assert.Equal("01/13/2024 17:05:09", Utils.ConvertDateTimeToString(t));
            Assert.Equal("01/13/2024", Utils.ConvertDateTimeToShortDateString(t));
            var parsed = DateTime.MinValue;
            Assert.True(Utils.TryParseDateTimeExact("01/13/2024 17:05:09", ref parsed));
            Assert.Equal(t, parsed);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("01/13/2024", true)]
    [InlineData("13/01/2024", false)]
    [InlineData("1/13/2024", false)]
    [InlineData("01/13/2024 00:00:00", false)]
    [InlineData("", false)]
    public void Short_dates_parse_only_in_their_exact_form(string text, bool ok)
    {
        // A recognizable start value shows that a failed parse leaves the ref argument untouched.
        // "13/01/2024" fails because there is no month 13, and "1/13/2024" because the month needs
        // two digits.
        var keep = new DateTime(2000, 2, 2);
        var parsed = keep;
        Assert.Equal(ok, Utils.TryParseShortDateString(text, ref parsed));
        Assert.Equal(ok ? new DateTime(2024, 1, 13) : keep, parsed);
    }

    [Fact]
    public void Time_stamps_count_milliseconds_since_1970_utc()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = Utils.GetTimeStamp();
        // Readings taken before and after the call enclose the stamp, so the test doesn't depend
        // on the clock's speed.
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), Utils.ConvertTimestampToDateTime(0));
        // This helper takes seconds, whereas GetTimeStamp returns milliseconds, so a stamp must be
        // divided by 1000 before it is passed here.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), Utils.ConvertTimestampToDateTime(1_700_000_000));
        Assert.Equal(DateTimeKind.Utc, Utils.ConvertTimestampToDateTime(1.5).Kind);
    }

    /// <summary>
    /// The upper bound is excluded: 360 and 720 become 0, and negative angles wrap upwards, so -10
    /// becomes 350.
    /// </summary>
    [Theory]
    [InlineData(370, 10)]
    [InlineData(360, 0)]
    [InlineData(-10, 350)]
    [InlineData(720, 0)]
    [InlineData(-360, 0)]
    [InlineData(45, 45)]
    public void Angles_clamp_into_0_to_360(float angle, float expected) => Assert.Equal(expected, Utils.ClampAngle(angle));

    /// <summary>
    /// In each row the first two points are the ends of one segment and the next two the ends of
    /// the other. Touching and overlapping count as intersecting.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool> Segments => new()
    {
        { new(0, 0, 0), new(2, 2, 0), new(0, 2, 0), new(2, 0, 0), true },   // crossing
        { new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 5, 0), true },   // touch at an end point
        { new(0, 0, 0), new(2, 0, 0), new(1, 0, 0), new(3, 0, 0), true },   // collinear overlap
        { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), false },  // parallel apart
        { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), false },  // collinear apart
        { new(0, 0, 5), new(2, 2, -5), new(0, 2, 1), new(2, 0, 9), true },  // z is ignored
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segment_intersection_in_the_plane(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, bool expected) =>
        Assert.Equal(expected, Utils.IsIntersect2D(p1, q1, p2, q2));

    [Theory]
    [InlineData(10f, 8f, 5f)]
    [InlineData(10f, 2f, 1.25f)]
    [InlineData(10f, 100f, 5f)]
    [InlineData(10f, 0f, 0f)]
    public void Halving_stops_within_the_length_of_the_first_point(float distance, float length, float expectedX)
    {
        // The second point moves halfway towards the first until it is within the length: for
        // length 2 the distances are 10, 5, 2.5 and 1.25. At least one halving is made, so length
        // 100 still gives 5.
        var end = Utils.getMiddlePointWithLengh(Vector3.Zero, new Vector3(distance, 0, 0), length);
        Assert.Equal(expectedX, end.X, 6);
    }

    [Fact]
    public void Halving_with_a_negative_length_returns_at_once()
    {
        var second = new Vector3(3, 4, 0);
        // No distance can be below zero, so a negative length would never be met. The second point
        // comes back unchanged, without even the first halving.
        Assert.Equal(second, Utils.getMiddlePointWithLengh(Vector3.Zero, second, -1f));
    }

    [Fact]
    public void Halving_that_stalls_one_float_step_away_ends()
    {
        // The constant is the gap between neighbouring floats just above 1. The exact midpoint of
        // the two values can't be represented and rounds back onto the second point, so the
        // distance never reaches 0 and the loop has to notice that it no longer moves.
        var first = new Vector3(1f + 1.1920929E-07f, 0, 0);
        var second = new Vector3(1f + 2 * 1.1920929E-07f, 0, 0);
        var end = Utils.getMiddlePointWithLengh(first, second, 0f);
        Assert.InRange(end.X, first.X, second.X);
    }

    [Fact]
    public void A_circle_has_91_points_at_radius_closing_on_the_first()
    {
        var center = new Vector3(1, 2, 3);
        var points = Utils.GetCirclePoints(center, Vector3.UnitY, 2f);
        Assert.Equal(91, points.Length);
        // With Y as the axis, the circle lies in the plane through the center at right angles to
        // it, so each point keeps the center's height of 2. Ninety steps need 91 points, the last
        // repeating the first.
        Assert.All(points, p => Assert.Equal(2f, Vector3.Distance(p, center), 4));
        Assert.All(points, p => Assert.Equal(2f, p.Y, 4));
        Assert.True(Vector3.Distance(points[0], points[90]) < 1e-4f);
        // A zero axis has no direction, so only the number of points is checked, not where they
        // lie.
        Assert.Equal(91, Utils.GetCirclePoints(center, Vector3.Zero, 1f).Length);
    }

    [Fact]
    public void Middle_points_swaps_and_random_ranges()
    {
        Assert.Equal(new Vector3(1, 2, 3), Utils.getMiddlePoint(Vector3.Zero, new Vector3(2, 4, 6)));
        Assert.Equal([new Vector2(1, 2)], Utils.ConvertToVector2Array([new Vector3(1, 2, 3)]));
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal([3, 2, 1], Utils.SwapIList(list, 0, 2));
        // The upper bound is exclusive, so Random(2, 5) yields 2 to 4. An empty range such as 4 to
        // 4 gives its lower bound instead of failing.
        Assert.Equal(4, Utils.Random(4, 4));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.InRange(Utils.Random(2, 5), 2, 4));
    }
}
