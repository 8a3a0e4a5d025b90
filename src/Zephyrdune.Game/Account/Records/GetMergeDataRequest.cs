namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "getMergeData": the form-encoded provider credential of the last sign-in step.</summary>
public sealed class GetMergeDataRequest
{
    public string? postBody;
}
