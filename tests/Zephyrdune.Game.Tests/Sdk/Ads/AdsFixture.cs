using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

/// <summary>The network's server half as a test scripts it: it serves at once and confirms each video with a fresh id.</summary>
internal sealed class FakeRewardServer : IRewardServer
{
    public int Confirmed;

    public float Seconds { get; set; }

    public Task<(string VideoId, float Seconds)> StartAsync(string placement) => Task.FromResult(("video-" + Confirmed, Seconds));

    public Task<AdReward?> CompleteAsync(string videoId) => Task.FromResult<AdReward?>(new AdReward("reward", 1, "confirmation-" + ++Confirmed));
}

/// <summary>Moves the network's clock with the frame, as the overlay does in the game.</summary>
internal sealed class NetworkTicker : Behaviour
{
    public AdNetwork? Network;

    protected override void Update() => Network?.Tick(Clock.UnscaledDeltaTime);
}

/// <summary>A mediation on the headless host over the stand-in network, with a clock of its own for its time stamps.</summary>
public abstract class AdsTest : EngineTest
{
    internal FakeRewardServer Server { get; } = new();

    protected double Now;

    protected MaxMediation Mediation { get; private set; } = null!;

    protected AdNetwork Network { get; private set; } = null!;

    protected MaxMediation Start(AdNetworkScript script, AdsFrequencyDef? frequency = null)
    {
        Network = new AdNetwork(script, Server);
        new SceneObject("Ticker").AddComponent<NetworkTicker>().Network = Network;
        Mediation = new SceneObject("MaxMediation").AddComponent<MaxMediation>();
        Mediation.Network = Network;
        Mediation.Now = () => Now;
        Mediation.SetAdsFrequency(frequency ?? new AdsFrequencyDef());
        Mediation.Initialize("key");
        RunSeconds(script.InitSeconds + 0.05);
        Assert.True(Mediation.IsInitialized);
        return Mediation;
    }

    /// <summary>Runs frames for that much game time.</summary>
    protected void RunSeconds(double seconds)
    {
        var end = Clock.TimeAsDouble + seconds;
        while (Clock.TimeAsDouble < end)
            Host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds, at most that much game time; false when it never did.</summary>
    protected bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var end = Clock.TimeAsDouble + seconds;
        while (!condition())
        {
            if (Clock.TimeAsDouble > end)
                return false;
            Host.RunFrame();
        }
        return true;
    }

    /// <summary>A script that fills at once and lets ads close at once.</summary>
    protected static AdNetworkScript Instant() => new() { InitSeconds = 0, LoadSeconds = 0, InterstitialSeconds = 0 };
}
