/*
 * Carries only a result code, which starts at 0.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "debugAddWeapon".</summary>
public sealed class DebugAddWeaponResponse
{
    public int errorCode;
}
