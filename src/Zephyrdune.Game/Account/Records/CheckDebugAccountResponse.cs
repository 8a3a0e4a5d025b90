/*
 * Carries one flag, which stays false unless the reply sets it.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "checkDebugAccount".</summary>
public sealed class CheckDebugAccountResponse
{
    public bool valid;
}
