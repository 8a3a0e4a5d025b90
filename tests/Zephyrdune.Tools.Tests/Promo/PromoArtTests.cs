/*
 * Compares the promotion files in the repository with a fresh render, byte for byte, and checks
 * that the animated sheets move. The videos are not rendered again here: a file longer than 1000
 * bytes is enough.
 */
using Zephyrdune.Tools.Promo;

namespace Zephyrdune.Tools.Tests.Promo;

public sealed class PromoArtTests
{
    [Fact]
    public void The_committed_promotion_files_are_what_the_command_renders()
    {
        var root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);
        foreach (var (path, bytes) in BuildPromoCommand.Files(root))
        {
            Assert.True(File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(bytes),
                Path.GetRelativePath(root, path) + " differs from a rebuild; run: dotnet run --project src/Zephyrdune.Tools -- build-promo");
        }
        foreach (var creative in VideoPromo.Campaigns.SelectMany(c => c.Creatives))
            Assert.True(new FileInfo(VideoPromo.VideoPath(root, creative)) is { Exists: true, Length: > 1000 }, creative.Id + ".mp4 is missing");
    }

    [Fact]
    public void Every_frame_of_a_sheet_differs_from_the_next_so_the_loop_moves()
    {
        foreach (var c in PromoArt.ImageCampaigns)
        {
            for (int f = 0; f < c.Frames; f++)
            {
                var a = PromoArt.RenderFrame(c.Motif, c.Cell, f / (float)c.Frames);
                // The modulo sets the last frame against frame 0, so the seam of the loop is
                // checked too: with 8 frames, frame 7 (0.875) is compared with 0, not with 1.
                var b = PromoArt.RenderFrame(c.Motif, c.Cell, (f + 1) % c.Frames / (float)c.Frames);
                Assert.False(a.SequenceEqual(b), $"{c.CampaignId} frame {f} equals the next");
            }
        }
    }
}
