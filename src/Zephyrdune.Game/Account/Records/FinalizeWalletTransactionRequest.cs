namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of the legacy "finalizeWalletTransaction".</summary>
public sealed class FinalizeWalletTransactionRequest
{
    public string? uid;

    public string? transactionHash;
}
