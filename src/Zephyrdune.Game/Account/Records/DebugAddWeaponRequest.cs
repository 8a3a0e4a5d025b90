namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "debugAddWeapon".</summary>
public sealed class DebugAddWeaponRequest
{
    public int id;
}
