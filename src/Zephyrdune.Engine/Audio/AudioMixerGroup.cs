namespace Zephyrdune.Engine;

/// <summary>A channel of a mixer that sources play into; its volume in dB applies to its own sources and to every group below it.</summary>
public sealed class AudioMixerGroup
{
    /// <summary>The volume at and below which a group is silent, as a mixer's fader floor.</summary>
    public const float MinimumVolumeDb = -80f;

    /// <summary>The loudest a group can be set.</summary>
    public const float MaximumVolumeDb = 20f;

    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer AudioMixer { get; }

    /// <summary>The group this one feeds into; null for the mixer's master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in dB (0 leaves the sound as it is), kept between -80 and +20.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? _volumeDb : Math.Clamp(value, MinimumVolumeDb, MaximumVolumeDb);
    }

    /// <summary>The amplitude factor of this group and all the groups above it.</summary>
    internal float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
                gain *= g._volumeDb <= MinimumVolumeDb ? 0f : MathF.Pow(10f, g._volumeDb / 20f);
            return gain;
        }
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
