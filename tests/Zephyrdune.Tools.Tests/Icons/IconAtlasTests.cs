/*
 * Compares the committed icon atlas, login pictures and item pictures with a fresh render, and
 * checks that the pictures hold a drawing. Each comparison renders RGBA bytes in memory, unpacks
 * the committed PNG through ReadRows and takes the largest gap between two channel bytes; a gap of
 * one level passes. The remaining tests compare the icon paths in the content tables with the
 * drawn ones, and count opaque pixels in each atlas cell. After a wanted change to the art, run
 * build-icons and commit its output, or the comparisons fail.
 */
using System.IO.Compression;
using Zephyrdune.Tools.Icons;

namespace Zephyrdune.Tools.Tests.Icons;

public sealed class IconAtlasTests
{
    private static readonly string Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void The_committed_atlas_is_what_the_command_renders()
    {
        var (rgba, width, height, sprites) = IconAtlasBuilder.Render();
        // The table text must match exactly, with no tolerance like the pixels have, so a moved or
        // renamed sprite fails here first.
        Assert.Equal(IconAtlasBuilder.SpriteTable(width, height, sprites), File.ReadAllText(BuildIconsCommand.TablePath(Root)));
        // Pixels, not file bytes: another zlib build may pack the same rows differently.
        var committed = ReadRows(File.ReadAllBytes(BuildIconsCommand.AtlasPath(Root)), width, height);
        // The largest gap counts, not the sum: one channel at 203 against 200 gives 3 and fails,
        // however well the rest matches.
        int worst = 0;
        for (int i = 0; i < rgba.Length; i++)
            worst = Math.Max(worst, Math.Abs(rgba[i] - committed[i]));
        Assert.True(worst <= 1, $"committed atlas differs from a rebuild by {worst} levels; run: dotnet run --project src/Zephyrdune.Tools -- build-icons");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_committed_login_pictures_are_what_the_command_renders(int index)
    {
        var rgba = ForegroundArt.Render(index);
        var committed = ReadRows(File.ReadAllBytes(BuildIconsCommand.ForegroundPath(Root, index)), ForegroundArt.Width, ForegroundArt.Height);
        int worst = 0;
        for (int i = 0; i < rgba.Length; i++)
            worst = Math.Max(worst, Math.Abs(rgba[i] - committed[i]));
        Assert.True(worst <= 1, $"committed picture {index} differs from a rebuild by {worst} levels; run build-icons");
        Assert.Equal(0, rgba[3]); // the card's rounded corner is see-through
        // Alpha of the centre pixel, four bytes per pixel: in a 4 by 4 picture that is pixel 2 * 4
        // + 2 = 10, so byte 43.
        Assert.Equal(255, rgba[(ForegroundArt.Height / 2 * ForegroundArt.Width + ForegroundArt.Width / 2) * 4 + 3]);
    }

    public static TheoryData<int> ItemPictures()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ItemArt.Paths.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ItemPictures))]
    public void The_committed_item_pictures_are_what_the_command_renders_and_hold_a_drawing(int index)
    {
        var rgba = ItemArt.Render(index);
        var path = BuildIconsCommand.ItemArtPath(Root, ItemArt.Paths[index]);
        var committed = ReadRows(File.ReadAllBytes(path), ItemArt.Size, ItemArt.Size);
        int worst = 0, opaque = 0;
        for (int i = 0; i < rgba.Length; i++)
            worst = Math.Max(worst, Math.Abs(rgba[i] - committed[i]));
        // Starting at 3 and stepping by 4 visits the alpha bytes only.
        for (int i = 3; i < rgba.Length; i += 4)
            opaque += rgba[i] > 128 ? 1 : 0;
        Assert.True(worst <= 1, $"{path} differs from a rebuild by {worst} levels; run build-icons");
        Assert.True(opaque > ItemArt.Size * ItemArt.Size / 12, $"{path} is nearly empty");
        Assert.Equal(0, rgba[3]); // the padding stays see-through
    }

    [Fact]
    public void Every_picture_a_table_names_is_drawn()
    {
        // The tables' sprite paths are the resource paths the game loads; a path with no picture shows an empty card.
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "ItemEntry", "Character", "Weapon", "LootBox", "GemPack", "CoinPack", "ShopItem" })
        {
            var rows = Newtonsoft.Json.Linq.JArray.Parse(File.ReadAllText(Path.Combine(RepositoryPaths.Content(Root), "tables", table + ".json")));
            foreach (var row in rows)
            {
                if ((string?)row["IconPath"] is { Length: > 0 } icon)
                    named.Add(icon);
            }
        }
        // Checked one way only: a drawn picture that no table names passes.
        Assert.Empty(named.Except(ItemArt.Paths));
    }

    [Fact]
    public void Every_icon_the_game_names_has_a_padded_cell_with_ink_in_it()
    {
        var (rgba, width, _, sprites) = IconAtlasBuilder.Render();
        string[] names = ["gem", "coin", "stamina", "star", "video", "lock", "settings", "close", "back", "shop", "inventory", "library", "tournament", "trophy", "sound"];
        // Order counts as well as names, so adding or moving an icon means changing this list too.
        Assert.Equal(names, sprites.Select(s => s.Name));
        foreach (var (name, x, y, size) in sprites)
        {
            Assert.Equal(IconAtlasBuilder.Cell - 2 * IconAtlasBuilder.Padding, size);
            int opaque = 0, edge = 0;
            for (int py = y; py < y + size; py++)
            {
                for (int px = x; px < x + size; px++)
                {
                    byte a = rgba[(py * width + px) * 4 + 3];
                    if (a > 128)
                        opaque++;
                    // The outermost ring of pixels must be fully clear, so here the faintest alpha
                    // counts, not just alpha above 128.
                    if ((px == x || py == y || px == x + size - 1 || py == y + size - 1) && a > 0)
                        edge++;
                }
            }
            Assert.True(opaque > size * size / 12, $"{name} is nearly empty");
            Assert.True(edge == 0, $"{name} touches its cell border");
        }
    }

    /// <summary>
    /// Joins the PNG's IDAT chunks, inflates them as one zlib stream and strips the filter byte
    /// from each row. The header chunk is skipped, so the caller gives the size.
    /// </summary>
    private static byte[] ReadRows(byte[] png, int width, int height)
    {
        // The first chunk follows the 8-byte PNG signature.
        int pos = 8;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int length = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            if (System.Text.Encoding.ASCII.GetString(png, pos + 4, 4) == "IDAT")
                idat.Write(png, pos + 8, length);
            // Length, type and checksum take 4 bytes each and are not counted in length: a 13-byte
            // header chunk at 8 puts the next one at 33.
            pos += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // A stored row is its filter byte plus width * 4 bytes, so at width 2 rows start at 0,
            // 9 and 18. Filter 0 means unchanged bytes, which is why a plain copy is enough.
            Assert.Equal(0, bytes[y * (width * 4 + 1)]);
            Array.Copy(bytes, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return rgba;
    }
}
