/*
 * Carries one result code, 0 unless the reply sets it.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "debugAddCharacter".</summary>
public sealed class DebugAddCharacterResponse
{
    public int errorCode;
}
