using System.Numerics;

namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>Glyph pages over long play: sizes rebuilt again and again (each time they meet a new character) take their
/// new rows from the old ones instead of stacking up pages, and their text still draws as it did.</summary>
public sealed class GlyphPageWindowTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private const int Width = 480, Height = 320, Rounds = 24;
    // Sizes no other test draws at. The churning ones meet a new character every round and are rebuilt each time, as the
    // sizes of a run are when it comes back; each settling one is rebuilt once, in its own round, and then stays, as a
    // size does once it has met all the characters it will show.
    private static readonly int[] Churning = [71, 73];
    private static readonly int[] Settling = Enumerable.Range(0, Rounds).Select(i => 41 + i).ToArray();
    private static readonly int[] Compared = [41, 53, 64, 71];
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-glyphpages-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void Sizes_rebuilt_round_after_round_keep_to_the_pages_they_had_and_draw_the_same()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, Width, Height, "Glyph page test") { FixedFrameSeconds = WindowSteps.Frame };
        int round = 0;
        EngineLoop.AddDrawSource(new FrameSource(list =>
        {
            list.FillRect(new Rect(0, 0, Width, Height), Background);
            // The same word at a few sizes along the top: what is compared from round to round.
            for (int i = 0; i < Compared.Length; i++)
                list.Text("Hg", new Vector2(4 + i * 118, 10), Compared[i], Color.White);
            if (round == 0)
                foreach (var size in Settling.Concat(Churning))
                    list.Text("Hg", new Vector2(10, 200), size, Color.White);
            // The new characters are private-use ones the font has no glyph for: a rebuilt size needs no more rows than
            // before, so only rows left behind could add pages.
            var rebuilt = round == 0 ? [] : Churning.Append(Settling[round - 1]);
            foreach (var size in rebuilt)
                list.Text(char.ConvertFromUtf32(0xE000 + round * 8 + size % 8), new Vector2(10, 200), size, Color.White);
        }));

        host.RunFrame();
        var first = Top(host.CaptureFrame());
        var pages = new List<int>();
        for (round = 1; round <= Rounds; round++)
        {
            host.RunFrame();
            pages.Add(host.GpuUse.FontPages);
        }
        var last = Top(host.CaptureFrame());

        // Stacked on the pages' free rows only, each full page would stay, held by a size that settled on it.
        Assert.True(pages[0] > 0, "the text was not drawn from glyph pages");
        Assert.True(pages[^1] <= pages[1], $"glyph pages by round: {string.Join(", ", pages)}");
        Assert.True(Ink(first) > 200, "the top row of text was not drawn");
        int differing = 0;
        for (int i = 0; i < first.Length; i++)
            if (Math.Abs(first[i] - last[i]) > 8)
                differing++;
        Assert.True(differing == 0, $"{differing} pixels of the text differ after its sizes were moved on their page");
    }

    // The red channel of the band the compared text is drawn in.
    private static byte[] Top(Texture2D frame)
    {
        var band = new byte[Width * 100];
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < Width; x++)
                band[y * Width + x] = frame.GetPixel(x, y).ToBytes().Item1;
        return band;
    }

    private static int Ink(byte[] band) => band.Count(b => b > 128);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
