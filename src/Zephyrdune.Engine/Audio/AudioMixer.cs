namespace Zephyrdune.Engine;

/// <summary>
/// A tree of mixer groups under a master group, and named exposed parameters: a volume parameter sets a group's
/// volume in dB; any other parameter is a stored value for effects (the engine applies no effect of its own).
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _volumeParameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }

    /// <summary>The group every other group feeds into.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, the master first, then in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.AudioMixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>The first group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Exposes <paramref name="parameter"/> as the volume, in dB, of <paramref name="group"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.AudioMixer != this)
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _values.Remove(parameter);
        _volumeParameters[parameter] = group;
    }

    /// <summary>Exposes <paramref name="parameter"/> as a stored value starting at <paramref name="initialValue"/>.</summary>
    public void ExposeParameter(string parameter, float initialValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _volumeParameters.Remove(parameter);
        _values[parameter] = initialValue;
    }

    /// <summary>Sets an exposed parameter; false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null)
            return false;
        if (_volumeParameters.TryGetValue(name, out var group))
        {
            group.VolumeDb = value;
            return true;
        }
        if (!_values.ContainsKey(name))
            return false;
        _values[name] = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name is null)
            return false;
        if (_volumeParameters.TryGetValue(name, out var group))
        {
            value = group.VolumeDb;
            return true;
        }
        return _values.TryGetValue(name, out value);
    }
}
