namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "buyGemPack" and "buyCoinPack"; a non-zero code is a refusal.</summary>
public sealed class BuyResponse
{
    public int errorCode;
}
