using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Gameplay;

/// <summary>What a run asks of the hub beyond <see cref="IGameplayHub"/>: the rewarded video of the revive offer and the endless speed table.</summary>
public interface IRunServices
{
    bool IsRewardedVideoReady();

    /// <summary>Shows the revive offer's rewarded video; the callback reports once whether it was watched to the end and the server took it as the revive's payment.</summary>
    void ShowRewardedVideo(Action<bool> callback);

    /// <summary>The endless run's music speed for a loop number.</summary>
    float GetEndlessModeSpeedCount(int loop);
}

/// <summary>Where run code reaches <see cref="IRunServices"/>: the one set here (tests), else the running <see cref="GameApplication"/>.</summary>
public static class RunServices
{
    private static readonly IRunServices Application = new ApplicationServices();

    public static IRunServices? Override { get; set; }

    public static IRunServices Current => Override ?? Application;

    private sealed class ApplicationServices : IRunServices
    {
        public bool IsRewardedVideoReady() => GameApplication.Instance?.IsRewardedVideoReady() ?? false;

        public void ShowRewardedVideo(Action<bool> callback)
        {
            if (GameApplication.Instance is not { } hub)
            {
                callback(false);
                return;
            }
            hub.ShowRewardedVideo("revive", (rewarded, confirmation) =>
            {
                if (rewarded)
                    hub.PayReviveVideo(confirmation, callback);
                else
                    callback(false);
            });
        }

        public float GetEndlessModeSpeedCount(int loop) => GameApplication.Instance?.GetEndlessModeSpeedCount(loop) ?? 1f;
    }
}
