namespace Zephyrdune.Game.Sdk;

/// <summary>The ad timing rules carried in the game configuration (seconds, counts).</summary>
public sealed class AdsFrequencyDef
{
    public int DelayLoadBanner = 5;
    public int DelayLoadRV = 5;
    public int DelayLoadInt = 30;
    public int Interstitial = 90;
    public int RetryTime = 10;
    public int WaitingTime = 10;
    public int NumOfRetry = 3;
}
