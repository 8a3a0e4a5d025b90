namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "checkDebugAccount".</summary>
public sealed class CheckDebugAccountRequest
{
}
