/*
 * Checks when VantoroAttribution connects if its first Init finds no network, with reachability
 * and pause events driven by hand.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Ads;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

public sealed class VantoroAttributionTests : EngineTest
{
    [Fact]
    public void Started_offline_it_connects_only_at_the_next_resume_and_subscribes_once()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        var attribution = VantoroAttribution.Instance;

        attribution.Init();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The network is back, yet a repeated Init does not connect. Only a resume does, so the
        // two pause and resume rounds below make two connections.
        attribution.Init();
        var beforeResume = attribution.Connections;
        EngineLoop.RaisePause(true);
        EngineLoop.RaisePause(false);
        EngineLoop.RaisePause(true);
        EngineLoop.RaisePause(false);

        Assert.True(attribution.hasInitialized);
        Assert.Equal((0, 2), (beforeResume, attribution.Connections));
        Assert.True(attribution.isSubscribed);
    }
}
