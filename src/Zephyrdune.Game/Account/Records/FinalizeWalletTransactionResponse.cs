namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "finalizeWalletTransaction": 0 finalised, 1 still pending, another code failed.</summary>
public sealed class FinalizeWalletTransactionResponse
{
    public int errorCode;
}
