namespace Zephyrdune.Platform.Ads;

/// <summary>The interstitial or rewarded video on screen: what the presenter draws and counts down.</summary>
public sealed class FullscreenAd
{
    internal FullscreenAd(AdKind kind, string adUnitId, int card)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Card = card;
    }

    public AdKind Kind { get; }

    public string AdUnitId { get; }

    /// <summary>Which generated advertisement is shown; the presenter picks its picture and texts by it.</summary>
    public int Card { get; }

    /// <summary>Whether the video is still being fetched from the network's server.</summary>
    public bool Connecting { get; internal set; } = true;

    /// <summary>Seconds the ad runs in all, and seconds left; the close button shows once none are left.</summary>
    public float Length { get; internal set; }

    public float SecondsLeft { get; internal set; }

    public bool CanClose => !Connecting && SecondsLeft <= 0f;

    internal string? VideoId { get; set; }

    internal AdInfo? Info { get; set; }

    internal bool Closed { get; set; }
}
