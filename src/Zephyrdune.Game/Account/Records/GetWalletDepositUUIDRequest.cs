namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "getWalletDepositUUID": the deposit in whole tokens.</summary>
public sealed class GetWalletDepositUUIDRequest
{
    public string? uid;

    public int amount;
}
