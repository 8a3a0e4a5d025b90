/*
 * Exercises the component that prepares a picture with song and score, saves it as a JPEG and
 * opens a native share for it. The constructor swaps its loading event for a recorder and its
 * background choice for a fixed one, and listens to NativeShare.Opened. Tests then read the saved
 * file, the recorded shares and the count of prepared pictures. ShareImage returns before the work
 * is done, so frames have to run before the results are looked at.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Share;
using Zephyrdune.Platform.Share;

namespace Zephyrdune.Game.Tests.Sdk.Share;

public sealed class ScreenshotTests : EngineTest
{
    private readonly Screenshot _shot;
    private readonly List<NativeShare> _shares = [];
    private readonly List<bool> _loading = [];

    public ScreenshotTests()
    {
        _shot = new SceneObject("Screenshot").AddComponent<Screenshot>();
        _shot.loadingEvent = _loading.Add;
        // Pinned so that the picture can be compared with share_02.png; change the number and that
        // file name together.
        _shot.pickBackground = () => 2;
        NativeShare.Opened += _shares.Add;
    }

    public override void Dispose()
    {
        // Delegates made from the same method of the same list compare equal, so this removes the
        // one the constructor added. Left in place, the static event would go on feeding this list
        // during later tests.
        NativeShare.Opened -= _shares.Add;
        base.Dispose();
    }

    private void Share(bool force = true)
    {
        _shot.ShareImage(force);
        Host.RunFrames(5);
    }

    [Fact]
    public void The_picture_is_a_1024_square_JPEG_at_quality_75_with_the_score_drawn_over_the_background()
    {
        _shot.SetSongInfo("Glasswing", "12,345");
        Share();
        var bytes = File.ReadAllBytes(Screenshot.FilePath);
        // Naming a folder in this variable keeps a copy of the picture for viewing; unset or
        // empty, nothing is written.
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_SCREENSHOTS") is { Length: > 0 } keep)
            File.WriteAllBytes(Path.Combine(keep, "share-picture.jpg"), bytes);
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var info = SixLabors.ImageSharp.Image.Identify(bytes);
        Assert.Equal((1024, 1024), (info.Width, info.Height));
        Assert.Equal(75, info.Metadata.GetJpegMetadata().Quality);

        // The score's golden ink is on the picture, where the bare background has none of it.
        using var picture = SixLabors.ImageSharp.Image.Load<Rgba32>(bytes);
        // Empty song and score give the background alone, as raw pixels of four bytes each, row
        // after row. Pixel (200, 650) therefore starts at (650 * 1024 + 200) * 4 = 2,663,200.
        var bare = Screenshot.Compose(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "ShareImages", "share_02.png")), "", "");
        int golden = 0, goldenBare = 0;
        // Every second pixel of the score area is sampled, 312 across and 70 down, 21,840 in all.
        // More than 500 must be golden with the score drawn and none without it, so the background
        // cannot pass for the score.
        for (int y = 650; y < 790; y += 2)
        {
            for (int x = 200; x < 824; x += 2)
            {
                var p = picture[x, y];
                golden += p.R > 200 && p.G > 140 && p.B < 110 ? 1 : 0;
                int i = (y * 1024 + x) * 4;
                goldenBare += bare[i] > 200 && bare[i + 1] > 140 && bare[i + 2] < 110 ? 1 : 0;
            }
        }
        Assert.True(golden > 500 && goldenBare == 0, $"score pixels {golden}, on the bare background {goldenBare}");
        var shared = Assert.Single(_shares);
        Assert.Equal([Screenshot.FilePath], shared.Files);
        Assert.Equal(("#Zephyrdune", "#Zephyrdune", "#Zephyrdune"), (shared.Subject, shared.Text, shared.Title));
        Assert.Equal([true, false], _loading);
    }

    [Fact]
    public void A_second_tap_while_the_picture_is_prepared_is_dropped()
    {
        _shot.ShareImage(true);
        Assert.True(_shot.IsPreparing);
        // No frame has run since the first call, so this one meets the preparation still under way
        // and is dropped even though it is forced.
        _shot.ShareImage(true);
        Host.RunFrames(5);
        Assert.Equal(1, _shot.PicturesPrepared);
        Assert.Single(_shares);
    }

    [Fact]
    public void The_clipboard_text_is_set_once_per_reset_and_a_deleted_picture_is_prepared_again()
    {
        Share();
        Assert.NotEqual("", Application.ClipboardText);
        // A marker: if a later share wrote the clipboard again, this text would be gone.
        Application.ClipboardText = "other";
        // Unforced, the share reuses the picture on disk, so the share count rises while the
        // picture count stays at 1.
        Share(force: false);
        Assert.Equal("other", Application.ClipboardText);
        Assert.Equal(1, _shot.PicturesPrepared);
        Assert.Equal(2, _shares.Count);

        File.Delete(Screenshot.FilePath);
        Share(force: false);
        Assert.Equal(2, _shot.PicturesPrepared);
        Assert.True(File.Exists(Screenshot.FilePath));
        Assert.Equal(3, _shares.Count);

        // The picture file still exists here, so the third preparation and the new clipboard text
        // both come from the reset.
        _shot.Reset();
        Share(force: false);
        Assert.NotEqual("other", Application.ClipboardText);
        Assert.Equal(3, _shot.PicturesPrepared);
    }
}
