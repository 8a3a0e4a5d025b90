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
    private Texture2D? poster;
    private string posterLoaded = "";
    private bool pending;
    private bool requested;
    private Routine? preparing;
    private Task<DecodedVideo>? decoding;
    private string decodingSource = "";

    /// <summary>Decodes the source; raises <see cref="prepareCompleted"/> when its frames are ready (or the poster shows). The
    /// poster shows at once meanwhile, so the picture is never empty while a video decodes. Asked while its object is hidden
    /// (a screen being built or coming back), the preparation starts when the object shows.</summary>
    public void Prepare()
    {
        StopRoutine(preparing);
        requested = true;
        IsPrepared = false;
        IsPlaying = false;
        ShowsPoster = false;
        Video = null;
        Frame = -1;
        ShowPosterPicture();
        pending = true;
        if (SceneObject.ActiveInHierarchy)
            StartPreparing();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (pending)
            StartPreparing();
    }

    private void StartPreparing()
    {
        pending = false;
        preparing = StartRoutine(Preparing());
    }

    protected override void OnDisable()
    {
        // A routine stops with its object; one cut short starts again when the object shows.
        if (requested && !IsPrepared)
            pending = true;
        base.OnDisable();
    }

    private IEnumerator Preparing()
    {
        if (source.Length > 0 && File.Exists(source) && PromoVideoDecoder.IsAvailable)
        {
            // A decode cut short by a hidden screen is picked up again rather than started anew.
            if (decoding is null || decodingSource != source || decoding.IsFaulted)
            {
                var path = source;
                decodingSource = path;
                decoding = Task.Run(() => PromoVideoDecoder.Decode(path, FrameSize));
            }
            var task = decoding;
            while (!task.IsCompleted)
                yield return null;
            if (task.IsCompletedSuccessfully)
                Video = task.Result;
            else
                Logger.Error("The promotion video could not be decoded: " + task.Exception?.GetBaseException().Message, FlashCrossPromo.TAG);
        }
        else if (!PromoVideoDecoder.IsAvailable)
        {
            PromoVideoDecoder.LogMissingOnce();
        }
        if (Video is null)
            ShowPoster();
        requested = false;
        IsPrepared = true;
        prepareCompleted?.Invoke(this);
    }

    private void ShowPoster()
    {
        ShowsPoster = true;
        ShowPosterPicture();
    }

    // The poster, decoded once per file, in the target.
    private void ShowPosterPicture()
    {
        if (target is null || posterPath.Length == 0)
            return;
        // A poster downloaded anew under the same name is decoded again.
        var key = File.Exists(posterPath) ? posterPath + "|" + File.GetLastWriteTimeUtc(posterPath).Ticks : "";
        if (key.Length == 0)
            return;
        if (posterLoaded != key || poster is null)
        {
            poster = null;
            posterLoaded = key;
            try
            {
                poster = TextureDecoder.Decode(File.ReadAllBytes(posterPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Logger.Error(ex.Message, FlashCrossPromo.TAG);
                return;
            }
        }
        target.Texture = poster;
        target.UvRect = new Rect(0, 0, 1, 1);
    }

    public void Play()
    {
        if (Video is null)
            return;
        IsPlaying = true;
        Time = 0;
        Show(0);
    }

    /// <summary>Stops the play, and a preparation under way, so the target is left to whoever shows something else in it.</summary>
    public void Stop()
    {
        IsPlaying = false;
        StopRoutine(preparing);
        preparing = null;
        requested = false;
        pending = false;
    }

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
