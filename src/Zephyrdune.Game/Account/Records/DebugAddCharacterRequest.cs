/*
 * Carries one id, which is 0 unless the caller sets it.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "debugAddCharacter".</summary>
public sealed class DebugAddCharacterRequest
{
    public int id;
}
