using Zephyrdune.Tools.Icons;
using Zephyrdune.Tools.Textures;

namespace Zephyrdune.Tools.Tests.Textures;

public sealed class GroundArtTests
{
    [Fact]
    public void The_committed_ground_is_what_the_command_renders()
    {
        var root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);
        var expected = IconAtlasBuilder.EncodePng(GroundArt.Render(), GroundArt.Width, GroundArt.Height);
        Assert.True(File.ReadAllBytes(BuildTexturesCommand.GroundPath(root)).SequenceEqual(expected),
            "content/textures/kestrel-ground.png differs from a rebuild; run: dotnet run --project src/Zephyrdune.Tools -- build-textures");
    }

    [Fact]
    public void The_ground_repeats_seamlessly_and_marks_the_five_lanes()
    {
        var rgba = GroundArt.Render();
        // The first and last rows meet when the texture repeats.
        Assert.Equal(rgba.AsSpan(0, GroundArt.Width * 4).ToArray(), rgba.AsSpan((GroundArt.Height - 1) * GroundArt.Width * 4, GroundArt.Width * 4).ToArray());
        // Neighbouring lane centres differ in shade, so each of the five lanes can be told apart.
        int Pixel(float lane) => rgba[(int)((lane + 3f) * GroundArt.PixelsPerUnit) * 4];
        for (var lane = -2; lane < 2; lane++)
            Assert.NotEqual(Pixel(lane), Pixel(lane + 1));
    }
}
