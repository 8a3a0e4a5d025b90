/*
 * Renders promotion sheets, their JSON records and the share backgrounds, then writes them below
 * the repository root. Files produces path and content pairs without touching the disk for its own
 * images, and Run saves them one by one before calling VideoPromo.Write. Keeping the two apart
 * lets the same bytes be checked without overwriting anything.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Tools.Icons;

namespace Zephyrdune.Tools.Promo;

/// <summary>The build-promo command: renders the promotion campaigns into content/promo (sprite sheets and the feed the local
/// server serves) and the built-in default campaign into the game's streaming folder.</summary>
public static class BuildPromoCommand
{
    public const string Help = "render the promotion campaigns (content/promo, the built-in default campaign) and the share backgrounds";

    public static string ImageFolder(string root) => Path.Combine(RepositoryPaths.Content(root), "promo", "image");

    public static string ShareFolder(string root) => Path.Combine(RepositoryPaths.Content(root), "ui", "ShareImages");

    public static string DefaultFolder(string root) => Path.Combine(root, "src", "Zephyrdune.Game", "StreamingAssets");

    public static int Run(string[] args)
    {
        // Takes no options, so any argument is a usage error with code 2; a root that cannot be
        // found gives 1.
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: build-promo");
            return 2;
        }
        if (!RepositoryPaths.TryFindRoot(out var root))
            return 1;
        // Files is lazy, so each file is rendered just before it is written. If a later one
        // throws, the earlier ones are already on disk.
        foreach (var (path, bytes) in Files(root))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
            Console.WriteLine($"Wrote {path}");
        }
        var video = VideoPromo.Write(root);
        Console.WriteLine(video);
        return 0;
    }

    /// <summary>Every file the command writes except the videos, with its bytes: what a test compares with the committed ones.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files(string root)
    {
        var images = ImageFolder(root);
        var feed = new JArray();
        foreach (var c in PromoArt.ImageCampaigns)
        {
            yield return (Path.Combine(images, c.SheetFile), Sheet(c));
            // The resolution is that of one cell, such as 128x128, not of the whole sheet.
            feed.Add(new JObject
            {
                ["campaignId"] = c.CampaignId,
                ["name"] = c.Name,
                ["bundleId"] = c.BundleId,
                ["appId"] = c.AppId,
                ["resolution"] = c.Cell + "x" + c.Cell,
                ["image"] = c.SheetFile,
            });
        }
        // Must follow the loop, which fills the feed as the sheets are handed out.
        yield return (Path.Combine(images, "feed.json"), Json(feed));
        // The default campaign has an empty id, which would make its SheetFile just ".png", so its
        // two files get fixed names instead.
        var d = PromoArt.DefaultCampaign;
        var record = new JObject
        {
            ["imageLink"] = "",
            ["clickedLink"] = "",
            ["name"] = d.Name,
            ["impressionLink"] = "",
            ["campaignId"] = d.CampaignId,
            ["bundleId"] = d.BundleId,
            ["appId"] = d.AppId,
            ["resolution"] = d.Cell + "x" + d.Cell,
        };
        // Despite the extension, this holds JSON text and cp_def_img.bin holds a PNG.
        yield return (Path.Combine(DefaultFolder(root), "cp_def.bin"), Json(record));
        yield return (Path.Combine(DefaultFolder(root), "cp_def_img.bin"), Sheet(d));
        foreach (var file in VideoPromo.Files(root))
            yield return file;
        // Share images are numbered from 1 up to and including Count.
        for (int n = 1; n <= ShareArt.Count; n++)
            yield return (Path.Combine(ShareFolder(root), ShareArt.FileName(n)), IconAtlasBuilder.EncodePng(ShareArt.Render(n), ShareArt.Size, ShareArt.Size));
    }

    /// <summary>
    /// The size must match RenderSheet's buffer: 128-pixel cells in 4 columns and 2 rows give 512
    /// by 256.
    /// </summary>
    private static byte[] Sheet(PromoArt.Campaign c) =>
        IconAtlasBuilder.EncodePng(PromoArt.RenderSheet(c), c.Cell * c.Columns, c.Cell * c.Rows);

    /// <summary>
    /// Forces \n line ends and a final newline, so the bytes are the same on every platform and can
    /// be compared exactly.
    /// </summary>
    internal static byte[] Json(JToken token) => Encoding.UTF8.GetBytes(token.ToString(Formatting.Indented).Replace("\r\n", "\n") + "\n");
}
