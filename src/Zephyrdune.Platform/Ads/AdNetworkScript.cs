using System.Globalization;

namespace Zephyrdune.Platform.Ads;

/// <summary>How the stand-in network behaves: fill, delays, failures and the reward's timing. The defaults let a person play:
/// ads fill after one second and rewarded videos pay before they are closed.</summary>
public sealed class AdNetworkScript
{
    /// <summary>The prefix of this section's keys in the local settings file ("adNetwork.fill" and so on).</summary>
    public const string SettingsPrefix = "adNetwork.";

    /// <summary>Seconds from the start call to the initialised callback.</summary>
    public float InitSeconds { get; set; } = 0.5f;

    /// <summary>Seconds from a load request to its loaded or load-failed event.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Share of loads that fill, 0 to 1; the rest fail with <see cref="AdErrorCode.NoFill"/>.</summary>
    public float Fill { get; set; } = 1f;

    /// <summary>How many of the next loads fail with <see cref="AdErrorCode.NetworkError"/> before fill applies.</summary>
    public int FailLoads { get; set; }

    /// <summary>Whether the next shows fail to display.</summary>
    public bool FailDisplay { get; set; }

    /// <summary>How long an interstitial runs before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Seconds between two banners of the automatic refresh.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    public RewardTiming RewardTiming { get; set; } = RewardTiming.BeforeClose;

    /// <summary>Revenue of one impression of each format, in US dollars.</summary>
    public double BannerRevenue { get; set; } = 0.0004;

    public double InterstitialRevenue { get; set; } = 0.012;

    public double RewardedRevenue { get; set; } = 0.021;

    /// <summary>A script from the settings section; a missing key keeps its default, a malformed one fails with its name.</summary>
    /// <exception cref="FormatException">A value that is not a number, a share, a count, a flag or a timing.</exception>
    public static AdNetworkScript FromSettings(Func<string, string?> get)
    {
        ArgumentNullException.ThrowIfNull(get);
        var script = new AdNetworkScript();
        string? Value(string name) => get(SettingsPrefix + name) is { Length: > 0 } text ? text.Trim() : null;
        float Seconds(string name, float fallback) => Value(name) is { } text
            ? float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && float.IsFinite(value)
                ? value
                : throw Bad(name, text, "a number of seconds, 0 or more")
            : fallback;
        script.InitSeconds = Seconds("initSeconds", script.InitSeconds);
        script.LoadSeconds = Seconds("loadSeconds", script.LoadSeconds);
        script.InterstitialSeconds = Seconds("interstitialSeconds", script.InterstitialSeconds);
        script.BannerRefreshSeconds = Seconds("bannerRefreshSeconds", script.BannerRefreshSeconds);
        script.Fill = Seconds("fill", script.Fill) is var fill and <= 1f ? fill : throw Bad("fill", Value("fill")!, "a share from 0 to 1");
        if (Value("failLoads") is { } fails)
        {
            script.FailLoads = int.TryParse(fails, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                ? count
                : throw Bad("failLoads", fails, "a whole number, 0 or more");
        }
        if (Value("failDisplay") is { } display)
        {
            script.FailDisplay = bool.TryParse(display, out var flag) ? flag : throw Bad("failDisplay", display, "true or false");
        }
        if (Value("rewardTiming") is { } timing)
        {
            script.RewardTiming = Enum.TryParse<RewardTiming>(timing, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
                ? parsed
                : throw Bad("rewardTiming", timing, "beforeClose, afterClose, late or never");
        }
        return script;
    }

    private static FormatException Bad(string name, string text, string expected) =>
        new($"The setting {SettingsPrefix}{name} is \"{text}\"; it must be {expected}.");
}
