namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>The channel a sound plays on.</summary>
public enum SoundType
{
    MUSIC = 0,
    SFX = 1,
    AMBIENCE = 2,
}
