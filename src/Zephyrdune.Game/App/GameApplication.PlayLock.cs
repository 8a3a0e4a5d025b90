namespace Zephyrdune.Game.App;

// The play lock keeps the player from starting a song while a song unlock (or a preview load) is under way.
public sealed partial class GameApplication
{
    /// <summary>Play-lock counter; not clamped, so an extra release needs an extra hold to lock again.</summary>
    public int lockingPlayRef;

    public void LockPlay() => lockingPlayRef++;

    public void UnlockPlay() => lockingPlayRef--;

    public bool IsLockingPlay() => lockingPlayRef > 0;
}
