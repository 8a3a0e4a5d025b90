using FFMpegCore;
using FFMpegCore.Pipes;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>A short video decoded whole into RGBA frames of one size, with its frame rate.</summary>
public sealed record DecodedVideo(int Width, int Height, double FrameRate, IReadOnlyList<byte[]> Frames)
{
    /// <summary>The frame shown <paramref name="seconds"/> after the start of a looping play.</summary>
    public int FrameAt(double seconds) => Frames.Count == 0 || FrameRate <= 0
        ? 0
        : (int)(Math.Floor(seconds * FrameRate + 1e-6) % Frames.Count + Frames.Count) % Frames.Count;
}

/// <summary>Decodes promotion videos with the ffmpeg program through FFMpegCore; where ffmpeg is missing it says so once.</summary>
public static class PromoVideoDecoder
{
    private static bool? _available;
    private static int _missingLogged;

    /// <summary>Set by tests to play a machine without ffmpeg.</summary>
    internal static bool ForceMissing { get; set; }

    /// <summary>The folders searched for the programs: the process's PATH unless a test gives another.</summary>
    internal static Func<string?> SearchPath { get; set; } = () => Environment.GetEnvironmentVariable("PATH");

    /// <summary>True when the ffmpeg and ffprobe programs can be found (on the PATH or in FFMpegCore's configured folder).</summary>
    public static bool IsAvailable => !ForceMissing && (_available ??= Find("ffmpeg") && Find("ffprobe"));

    /// <summary>Logs, once per process, why a video shows its poster.</summary>
    public static void LogMissingOnce()
    {
        if (Interlocked.Exchange(ref _missingLogged, 1) == 0)
            Logger.Important("ffmpeg is not installed, so the video promotion shows its poster (install the ffmpeg package to play it)", "[FlashCrossPromo]");
    }

    internal static void ResetForTests()
    {
        _available = null;
        _missingLogged = 0;
        ForceMissing = false;
        SearchPath = () => Environment.GetEnvironmentVariable("PATH");
    }

    /// <summary>Decodes every frame of the file scaled to <paramref name="size"/> × <paramref name="size"/>; throws on a file ffmpeg cannot read.</summary>
    public static DecodedVideo Decode(string path, int size)
    {
        var probe = FFProbe.Analyse(path);
        var stream = probe.PrimaryVideoStream ?? throw new InvalidDataException("The file holds no video.");
        var seconds = stream.Duration > TimeSpan.Zero ? stream.Duration.TotalSeconds : probe.Duration.TotalSeconds;
        using var output = new MemoryStream();
        FFMpegArguments.FromFileInput(path)
            .OutputToPipe(new StreamPipeSink(output), o => o
                .WithVideoCodec("rawvideo")
                .ForceFormat("rawvideo")
                .WithCustomArgument(FormattableString.Invariant($"-an -pix_fmt rgba -vf scale={size}:{size}")))
            .ProcessSynchronously();
        var bytes = output.ToArray();
        int frameBytes = size * size * 4;
        var frames = new List<byte[]>(bytes.Length / frameBytes);
        for (int at = 0; at + frameBytes <= bytes.Length; at += frameBytes)
            frames.Add(bytes.AsSpan(at, frameBytes).ToArray());
        if (frames.Count == 0)
            throw new InvalidDataException("The video has no frame.");
        // The rate at which the frames were laid down: all frames over the stream's length.
        return new DecodedVideo(size, size, seconds > 0 ? Math.Round(frames.Count / seconds, 3) : 24, frames);
    }

    private static bool Find(string program)
    {
        var folder = GlobalFFOptions.Current.BinaryFolder;
        if (!string.IsNullOrEmpty(folder) && File.Exists(Path.Combine(folder, program)))
            return true;
        foreach (var dir in (SearchPath() ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
                return true;
        }
        return false;
    }
}
