using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>
/// Plays a promotion video in a raw image: the file is decoded off the main thread, then its frames are copied into one
/// texture as the game clock runs, looping. Where ffmpeg is missing, or the file cannot be decoded, the poster shows instead.
/// </summary>
public sealed class PromoVideoPlayer : Behaviour
{
    public const int FrameSize = 256;

    public RawImage? target;

    /// <summary>The video file to play.</summary>
    public string source = "";

    /// <summary>The picture shown without a playable video (the first frame, as a PNG).</summary>
    public string posterPath = "";

    public DecodedVideo? Video { get; private set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool ShowsPoster { get; private set; }

    public double Time { get; private set; }

    public int Frame { get; private set; } = -1;

    public event Action<PromoVideoPlayer>? prepareCompleted;

    private Texture2D? texture;

    /// <summary>Decodes the source; raises <see cref="prepareCompleted"/> when its frames are ready (or the poster shows).</summary>
    public void Prepare()
    {
        IsPrepared = false;
        Video = null;
        StartRoutine(Preparing());
    }

    private IEnumerator Preparing()
    {
        if (source.Length > 0 && File.Exists(source) && PromoVideoDecoder.IsAvailable)
        {
            var path = source;
            var decoding = Task.Run(() => PromoVideoDecoder.Decode(path, FrameSize));
            while (!decoding.IsCompleted)
                yield return null;
            if (decoding.IsCompletedSuccessfully)
                Video = decoding.Result;
            else
                Logger.Error("The promotion video could not be decoded: " + decoding.Exception?.GetBaseException().Message, FlashCrossPromo.TAG);
        }
        else if (!PromoVideoDecoder.IsAvailable)
        {
            PromoVideoDecoder.LogMissingOnce();
        }
        if (Video is null)
            ShowPoster();
        IsPrepared = true;
        prepareCompleted?.Invoke(this);
    }

    private void ShowPoster()
    {
        ShowsPoster = true;
        if (target is null || posterPath.Length == 0 || !File.Exists(posterPath))
            return;
        try
        {
            target.Texture = TextureDecoder.Decode(File.ReadAllBytes(posterPath));
        }
        catch (IOException ex)
        {
            Logger.Error(ex.Message, FlashCrossPromo.TAG);
        }
    }

    public void Play()
    {
        if (Video is null)
            return;
        IsPlaying = true;
        Time = 0;
        Show(0);
    }

    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (IsPlaying)
            Advance(Clock.DeltaTime);
    }

    /// <summary>Moves the play on by <paramref name="seconds"/> and shows the frame due then.</summary>
    public void Advance(double seconds)
    {
        if (Video is null)
            return;
        Time += seconds;
        Show(Video.FrameAt(Time));
    }

    private void Show(int frame)
    {
        if (Video is null || frame == Frame && texture is not null)
            return;
        texture ??= new Texture2D(Video.Width, Video.Height);
        Array.Copy(Video.Frames[frame], texture.Pixels, texture.Pixels.Length);
        texture.Apply();
        Frame = frame;
        if (target is not null)
        {
            target.Texture = texture;
            target.UvRect = new Rect(0, 0, 1, 1);
        }
    }
}
