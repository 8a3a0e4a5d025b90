/*
 * Checks that a texture refuses points outside its bounds and keeps each pixel separate inside
 * them. Contains is tested alongside the reads and writes, so that it agrees with what they
 * accept.
 */
namespace Zephyrdune.Engine.Tests.Drawing;

public sealed class Texture2DTests
{
    [Theory]
    [InlineData(4, 0)] // one past a row's end: the next row's first pixel before
    [InlineData(-1, 1)] // before a row's start: the previous row's last pixel before
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    [InlineData(int.MaxValue, 0)]
    public void A_point_outside_the_picture_is_refused_by_name_instead_of_reaching_a_neighbouring_pixel(int x, int y)
    {
        var t = new Texture2D(4, 3);
        // These two pixels are the ones a missing bounds check would hit in row-by-row storage:
        // with width 4, (4, 0) gives index 4, which is (0, 1), and (-1, 1) gives index 3, which is
        // (3, 0).
        t.SetPixel(0, 1, Color.White);
        t.SetPixel(3, 0, Color.White);

        // The message must name both the point and the picture's size.
        var read = Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(x, y));
        Assert.Contains($"({x}, {y})", read.Message);
        Assert.Contains("4×3", read.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(x, y, Color.Black));
        // Nothing was written by the refused call.
        Assert.Equal(Color.White, t.GetPixel(0, 1));
        Assert.Equal(Color.White, t.GetPixel(3, 0));
        Assert.False(t.Contains(x, y));
    }

    [Fact]
    public void Every_corner_reads_and_writes_its_own_pixel()
    {
        var t = new Texture2D(3, 2);
        // The values written are 0, 20, 1 and 21, different for each corner. All are written
        // before any is read, so two corners sharing a pixel would show.
        var corners = new[] { (0, 0), (2, 0), (0, 1), (2, 1) };
        foreach (var (x, y) in corners)
        {
            Assert.True(t.Contains(x, y));
            t.SetPixel(x, y, Color.FromBytes((byte)(x * 10 + y), 0, 0, 255));
        }
        foreach (var (x, y) in corners)
            Assert.Equal(x * 10 + y, t.GetPixel(x, y).ToBytes().R);
        // A pixel nobody wrote is still fully transparent black, so the corner writes did not
        // spill over.
        Assert.Equal(Color.FromBytes(0, 0, 0, 0), t.GetPixel(1, 0));
    }
}
