/*
 * Carries one id and, unlike UnlockDanceRequest, no video confirmation.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "unlockWeapon".</summary>
public sealed class UnlockWeaponRequest
{
    public int id;

    public string? context;
}
