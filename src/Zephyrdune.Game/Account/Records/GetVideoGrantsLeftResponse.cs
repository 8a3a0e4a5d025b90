namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "getVideoGrantsLeft": how many more video-paid grants the day's cap allows.</summary>
public sealed class GetVideoGrantsLeftResponse
{
    public int errorCode;
    public int count;
}
