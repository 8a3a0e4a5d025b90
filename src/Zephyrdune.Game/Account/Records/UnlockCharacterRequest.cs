/*
 * Carries a single id, answered by an error code, not a count.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "unlockCharacter".</summary>
public sealed class UnlockCharacterRequest
{
    public int id;

    public string? context;
}
