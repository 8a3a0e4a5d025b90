using Zephyrdune.Game.Sdk.Promo;

namespace Zephyrdune.Game.Tests.Sdk.Promo;

/// <summary>A test that decodes with the real ffmpeg: skipped when it is not installed, except under CI where it must run.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !PromoVideoDecoder.IsAvailable)
            Skip = "needs ffmpeg: apt-get install ffmpeg";
    }
}
