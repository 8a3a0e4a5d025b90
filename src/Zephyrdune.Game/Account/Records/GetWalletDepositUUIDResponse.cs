namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "getWalletDepositUUID": the deposit's id and the address that must receive the tokens.</summary>
public sealed class GetWalletDepositUUIDResponse
{
    public string uuid = "";

    public string address = "";
}
