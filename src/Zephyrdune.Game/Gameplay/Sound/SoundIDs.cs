namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>The brand jingle's id in the clip table.</summary>
public enum SoundIDs
{
    EMPTY = -1,
    SFX_SONIC_BRAND = 0,
}
