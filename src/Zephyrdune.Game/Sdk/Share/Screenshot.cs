using System.Collections;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Share;
using EngineColor = Zephyrdune.Engine.Color;

namespace Zephyrdune.Game.Sdk.Share;

/// <summary>
/// The share picture of a song result: a branded background with the song's name and the score, written as a 1024 × 1024
/// JPEG in the temporary cache folder and handed to the share sheet with the brand's hashtag; the first share after a reset
/// also puts a share text with the game's link on the clipboard.
/// </summary>
public sealed class Screenshot : SceneSingleton<Screenshot>
{
    public const string BACKGROUND_PATH = "ShareImages/share_{0:00}";
    public const string FILE_NAME = "ShareImages.jpg";
    public const int TEXTURE_SIZE = 1024;
    public const int JPEG_QUALITY = 75;
    public const string SHARE_HASHTAG = "#Zephyrdune";

    /// <summary>The game's share link (a deployment setting, "shareUrl" in the local settings).</summary>
    public static string SHARE_URL => LocalSettings.Get("shareUrl", "");

    /// <summary>Shows and hides the busy overlay while a picture is prepared.</summary>
    public Action<bool>? loadingEvent;

    public string SongName { get; private set; } = "";
    public string Score { get; private set; } = "";
    public bool hasScreenshot;
    private Routine? preparing;
    private NativeShare? shareRequest;

    /// <summary>Picks the background number from 1 to 3 (uniformly unless a test sets it).</summary>
    internal Func<int> pickBackground = () => Random.Shared.Next(1, 4);

    /// <summary>The picture file's full path.</summary>
    public static string FilePath => Path.Combine(Application.TemporaryCachePath, FILE_NAME);

    public bool IsPreparing => preparing is { IsDone: false };

    /// <summary>How many pictures were prepared (tests and the debug terminal).</summary>
    public int PicturesPrepared { get; private set; }

    protected override void OnAwake() => loadingEvent ??= shown => LoadingScreen.Instance?.OnLoadingEvent(shown);

    /// <summary>The leaderboard's share: the song's name and score, then a new picture, shared when ready. This is the one call
    /// a share button needs.</summary>
    public static void ShareResult(string songName, string score)
    {
        var shot = Instance ?? new SceneObject("Screenshot").AddComponent<Screenshot>();
        shot.SetSongInfo(songName, score);
        shot.ShareImage(true);
    }

    public void SetSongInfo(string songName, string score)
    {
        SongName = songName ?? "";
        Score = score ?? "";
    }

    /// <summary>Shares the existing picture unless a new one is forced; a share while a picture is prepared is dropped.</summary>
    public void ShareImage(bool forceTakeScreenshot)
    {
        if (IsPreparing)
            return;
        if (hasScreenshot && !forceTakeScreenshot)
        {
            ShareNative();
            return;
        }
        preparing = StartRoutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        loadingEvent?.Invoke(true);
        try
        {
            var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, BACKGROUND_PATH, pickBackground());
            var pixels = Compose(Resources.LoadBytes(path), SongName, Score);
            yield return null;
            try
            {
                Directory.CreateDirectory(Application.TemporaryCachePath);
                AtomicFile.WriteAllBytes(FilePath, EncodeJpeg(pixels, TEXTURE_SIZE, TEXTURE_SIZE));
                Log.Warning("Save image at " + FilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Nothing is shared when the picture could not be written; the player can tap again.
                Logger.Error("The share picture could not be written: " + ex.Message);
                yield break;
            }
            PicturesPrepared++;
            yield return null;
            hasScreenshot = true;
        }
        finally
        {
            loadingEvent?.Invoke(false);
        }
        preparing = null;
        ShareNative();
    }

    /// <summary>The picture's RGBA rows: the background stretched to 1024 × 1024 (the theme's night colour without one), the
    /// song's name and the score over it.</summary>
    public static byte[] Compose(byte[]? background, string songName, string score)
    {
        const int size = TEXTURE_SIZE;
        var pixels = new byte[size * size * 4];
        if (background is not null && TextureDecoder.Decode(background) is { } texture)
        {
            for (int y = 0; y < size; y++)
            {
                int sy = y * texture.Height / size;
                for (int x = 0; x < size; x++)
                {
                    int sx = x * texture.Width / size;
                    Array.Copy(texture.Pixels, (sy * texture.Width + sx) * 4, pixels, (y * size + x) * 4, 4);
                }
            }
        }
        else
        {
            var c = Palette.BackgroundBottom;
            for (int i = 0; i < pixels.Length; i += 4)
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255);
        }
        SoftwareText.DrawCentred(pixels, size, size, songName, TypeScale.Bold, 84, Palette.TextPrimary, size / 2f, size * 0.45f, size * 0.85f);
        SoftwareText.DrawCentred(pixels, size, size, score, TypeScale.Bold, 180, Palette.Primary, size / 2f, size * 0.70f, size * 0.85f);
        SoftwareText.DrawCentred(pixels, size, size, SHARE_HASHTAG, TypeScale.Bold, 56, Palette.Accent, size / 2f, size * 0.90f, size * 0.85f);
        return pixels;
    }

    /// <summary>RGBA rows as a baseline JPEG at quality 75.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height)
    {
        using var image = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(rgba, width, height);
        using var stream = new MemoryStream();
        image.SaveAsJpeg(stream, new JpegEncoder { Quality = JPEG_QUALITY });
        return stream.ToArray();
    }

    /// <summary>Opens the share sheet for the picture; a missing picture is prepared first.</summary>
    public void ShareNative()
    {
        if (!File.Exists(FilePath))
        {
            hasScreenshot = false;
            ShareImage(false);
            return;
        }
        if (shareRequest is null)
        {
            try
            {
                if (Context.Scratch is { } scratch)
                    scratch["url"] = SHARE_URL;
                var text = GameApplication.Instance?.GetLocalizedScratchText("UI_SHARE_CONTENT") ?? GameTexts.Process("[/s.UI_SHARE_CONTENT]");
                Application.ClipboardText = text;
            }
            catch (Exception ex)
            {
                Logger.Error(ex.Message, "[Vantoro]");
            }
            shareRequest = new NativeShare().AddFile(FilePath).SetSubject(SHARE_HASHTAG).SetText(SHARE_HASHTAG).SetTitle(SHARE_HASHTAG);
        }
        shareRequest.Share();
    }

    /// <summary>Forgets the picture and the share request (the leaderboard closed).</summary>
    public void Reset()
    {
        hasScreenshot = false;
        shareRequest = null;
    }
}
