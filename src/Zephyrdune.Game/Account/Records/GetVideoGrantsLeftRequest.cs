namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "getVideoGrantsLeft"; it carries nothing, the caller is the player asked about.</summary>
public sealed class GetVideoGrantsLeftRequest
{
}
