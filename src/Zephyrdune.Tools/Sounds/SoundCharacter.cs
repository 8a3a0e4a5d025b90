namespace Zephyrdune.Tools.Sounds;

/// <summary>The rough spectrum a clip's name promises, which the measurement test checks.</summary>
public enum SoundCharacter
{
    /// <summary>Low thumps and impacts: most energy well below 1 kHz.</summary>
    Low,

    /// <summary>Tones, jingles and chimes: clearly pitched, mid to high.</summary>
    Tonal,

    /// <summary>Swishes, cheers and clicks made of noise: broad and bright.</summary>
    Noisy,
}
