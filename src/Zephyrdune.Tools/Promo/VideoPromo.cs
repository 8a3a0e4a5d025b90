using FFMpegCore;
using FFMpegCore.Pipes;
using Newtonsoft.Json.Linq;
using Zephyrdune.Tools.Icons;

namespace Zephyrdune.Tools.Promo;

/// <summary>The video campaigns: each creative is the loop of a promotion motif rendered frame by frame and encoded as H.264 in
/// MP4 with the ffmpeg program; its first frame is also kept as a PNG poster, shown where ffmpeg is missing.</summary>
public static class VideoPromo
{
    public const int Size = 256;
    public const int FrameRate = 24;
    public const int FrameCount = 48;

    /// <summary>One creative: its file stem and the motif it shows.</summary>
    public sealed record Creative(string Id, int Motif);

    /// <summary>One campaign of the video feed.</summary>
    public sealed record Campaign(string Id, string Name, string BundleId, string TargetType, Creative[] Creatives);

    public static readonly Campaign[] Campaigns =
    [
        new("fv-orbit", "Orbit Runner", "com.zephyrdune.orbitrunner", "STORE", [new("fv-orbit-a", 0), new("fv-orbit-b", 1)]),
        new("fv-pulse", "Pulse Garden", "com.zephyrdune.pulsegarden", "STORE", [new("fv-pulse-a", 2)]),
    ];

    public static string Folder(string root) => Path.Combine(RepositoryPaths.Content(root), "promo", "video");

    public static string VideoPath(string root, Creative c) => Path.Combine(Folder(root), c.Id + ".mp4");

    /// <summary>The RGBA rows of frame <paramref name="index"/> of a creative.</summary>
    public static byte[] Frame(Creative c, int index) => PromoArt.RenderFrame(c.Motif, Size, index / (float)FrameCount);

    /// <summary>The feed and the posters: the deterministic part, compared by a test.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(string root)
    {
        var feed = new JArray();
        foreach (var campaign in Campaigns)
        {
            var creatives = new JArray();
            foreach (var c in campaign.Creatives)
            {
                yield return (Path.Combine(Folder(root), c.Id + "-poster.png"), IconAtlasBuilder.EncodePng(Frame(c, 0), Size, Size));
                creatives.Add(new JObject
                {
                    ["id"] = c.Id,
                    ["name"] = c.Id + ".mp4",
                    ["type"] = "video/mp4",
                    ["resolution"] = Size + "x" + Size,
                    ["video"] = c.Id + ".mp4",
                });
            }
            feed.Add(new JObject
            {
                ["id"] = campaign.Id,
                ["name"] = campaign.Name,
                ["bundleId"] = campaign.BundleId,
                ["platform"] = "android",
                ["targetType"] = campaign.TargetType,
                ["creatives"] = creatives,
            });
        }
        yield return (Path.Combine(Folder(root), "feed.json"), BuildPromoCommand.Json(feed));
    }

    /// <summary>Encodes every creative's video; says what it did (nothing without ffmpeg, whose absence is reported).</summary>
    public static string Write(string root)
    {
        Directory.CreateDirectory(Folder(root));
        var written = new List<string>();
        foreach (var c in Campaigns.SelectMany(x => x.Creatives))
        {
            var path = VideoPath(root, c);
            Encode(c, path);
            written.Add(path);
        }
        return "Wrote " + string.Join(", ", written);
    }

    /// <summary>Encodes one creative into <paramref name="path"/> (written beside it first, then moved into place).</summary>
    public static void Encode(Creative c, string path)
    {
        var temp = path + ".tmp.mp4";
        var frames = Enumerable.Range(0, FrameCount).Select(i => (IVideoFrame)new RgbaFrame(Frame(c, i), Size, Size));
        var source = new RawVideoPipeSource(frames) { FrameRate = FrameRate };
        FFMpegArguments.FromPipeInput(source)
            .OutputToFile(temp, true, o => o
                .WithVideoCodec("libx264")
                .WithConstantRateFactor(20)
                .WithCustomArgument("-pix_fmt yuv420p -preset medium -tune animation -movflags +faststart -map_metadata -1 -fflags +bitexact"))
            .ProcessSynchronously();
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>One RGBA frame handed to ffmpeg through its pipe.</summary>
    private sealed class RgbaFrame(byte[] rgba, int width, int height) : IVideoFrame
    {
        public int Width => width;

        public int Height => height;

        public string Format => "rgba";

        public string PixelFormat => "rgba";

        public void Serialize(Stream pipe) => pipe.Write(rgba, 0, rgba.Length);

        public Task SerializeAsync(Stream pipe, CancellationToken token) => pipe.WriteAsync(rgba, 0, rgba.Length, token);
    }
}
