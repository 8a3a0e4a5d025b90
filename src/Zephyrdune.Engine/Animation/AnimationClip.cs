namespace Zephyrdune.Engine.Animation;

/// <summary>Keyframed node transforms over time, with events; read from a model file's node animations or built in code.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, IEnumerable<AnimationChannel> channels, float? length = null, bool loop = false)
    {
        Name = name;
        Channels = channels.ToArray();
        float end = 0;
        foreach (var c in Channels)
            end = MathF.Max(end, c.EndTime);
        Length = length ?? end;
        IsLooping = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    /// <summary>Whether playing past the end starts over (else the last pose holds).</summary>
    public bool IsLooping { get; }

    public IReadOnlyList<AnimationChannel> Channels { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event, keeping the list in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
            i--;
        _events.Insert(i, e);
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s)";
}
