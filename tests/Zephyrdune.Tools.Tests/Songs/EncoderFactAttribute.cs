namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>A test that runs the real audio encoder: skipped when oggenc is not installed, except under CI where it must run.</summary>
public sealed class EncoderFactAttribute : FactAttribute
{
    public EncoderFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !IsInstalled("oggenc"))
            Skip = "needs oggenc: apt-get install vorbis-tools";
    }

    private static bool IsInstalled(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
}
