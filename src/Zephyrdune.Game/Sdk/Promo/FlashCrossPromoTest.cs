using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>Plays one fixed remote video in its player when it starts, to try a video on a device. The video's address is
/// the setting "flashPromoTestVideo" (an http or https link); without it nothing is fetched and the player stays empty.</summary>
public sealed class FlashCrossPromoTest : Behaviour
{
    public const string VideoSetting = "flashPromoTestVideo";

    public PromoVideoPlayer? videoPlayer;

    protected override void Start()
    {
        if (videoPlayer is null)
            return;
        var url = LocalSettings.Get(VideoSetting, "").Trim();
        if (url.Length == 0)
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https"))
        {
            Logger.Error("The test video's address is no http(s) link: " + url, FlashCrossPromo.TAG);
            return;
        }
        videoPlayer.prepareCompleted -= OnPrepared;
        videoPlayer.prepareCompleted += OnPrepared;
        StartRoutine(FetchAndPrepare(link.AbsoluteUri, videoPlayer));
    }

    private static void OnPrepared(PromoVideoPlayer player) => player.Play();

    // The player reads files, so the video is first downloaded into the cache folder.
    private static IEnumerator FetchAndPrepare(string url, PromoVideoPlayer player)
    {
        var path = Path.Combine(Application.TemporaryCachePath, "FlashCrossPromoTest.mp4");
        using var request = Utils.GetRequest(url, "GET", null, null, 60);
        request.DownloadPath = path;
        yield return request.SendWebRequest();
        if (Utils.IsFailed(request) || request.ResponseCode != 200)
        {
            Logger.Error("Error: " + (request.Error ?? "HTTP " + request.ResponseCode), FlashCrossPromo.TAG);
            yield break;
        }
        player.source = path;
        player.Prepare();
    }
}
