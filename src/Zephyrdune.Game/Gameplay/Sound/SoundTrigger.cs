using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>Plays one configured sound when an animation or a UI event calls <see cref="TriggerSFX"/>.</summary>
public sealed class SoundTrigger : Behaviour
{
    public ExSoundIDs ID = ExSoundIDs.EMPTY;

    public void TriggerSFX()
    {
        if (ID != ExSoundIDs.EMPTY)
        {
            SoundSystem.Instance?.Play(SoundType.SFX, (int)ID, false);
        }
    }
}
