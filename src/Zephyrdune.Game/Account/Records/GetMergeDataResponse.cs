namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "getMergeData": the signed-in account and the account the credential belongs to.</summary>
public sealed class GetMergeDataResponse
{
    public UserSummaryData? local;

    public UserSummaryData? remote;
}
