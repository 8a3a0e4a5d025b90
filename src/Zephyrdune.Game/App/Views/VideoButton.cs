using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.App;

/// <summary>Keeps the button on its object interactable only while a rewarded video is ready.</summary>
public sealed class VideoButton : Behaviour
{
    public Button? button;

    private GameApplication? _hub;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        _hub = GameApplication.Instance;
        UpdateRewardedVideoStatus(_hub?.IsRewardedVideoReady() ?? false);
        if (_hub is not null)
            _hub.RewardedVideoStatusChange += UpdateRewardedVideoStatus;
    }

    /// <summary>True when a video becomes ready, false when one starts showing.</summary>
    public void UpdateRewardedVideoStatus(bool value)
    {
        if (button is not null)
            button.Interactable = value;
    }

    protected override void OnDestroy()
    {
        if (_hub is not null)
            _hub.RewardedVideoStatusChange -= UpdateRewardedVideoStatus;
    }
}
