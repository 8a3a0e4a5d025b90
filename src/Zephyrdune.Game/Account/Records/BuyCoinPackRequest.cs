namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyCoinPack".</summary>
public sealed class BuyCoinPackRequest
{
    public int id;
}
