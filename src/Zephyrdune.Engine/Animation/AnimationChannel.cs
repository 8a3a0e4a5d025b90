using System.Numerics;

namespace Zephyrdune.Engine.Animation;

/// <summary>Keyframes of one node property: times in seconds, increasing, with a value each (linear, rotations by slerp; or stepped).</summary>
public sealed class AnimationChannel
{
    /// <summary>A translation or scale channel.</summary>
    /// <exception cref="ArgumentException">No keys, mismatched lengths or times that decrease.</exception>
    public AnimationChannel(string path, ChannelProperty property, float[] times, Vector3[] values, bool step = false)
    {
        if (property == ChannelProperty.Rotation)
            throw new ArgumentException("Rotation channels take quaternions.", nameof(property));
        Check(path, times, values.Length);
        Path = path;
        Property = property;
        Times = times;
        Vectors = values;
        Step = step;
    }

    /// <summary>A rotation channel.</summary>
    /// <exception cref="ArgumentException">No keys, mismatched lengths or times that decrease.</exception>
    public AnimationChannel(string path, float[] times, Quaternion[] values, bool step = false)
    {
        Check(path, times, values.Length);
        Path = path;
        Property = ChannelProperty.Rotation;
        Times = times;
        Rotations = values;
        Step = step;
    }

    /// <summary>Slash-separated child names from the animated root to the node ("" is the root itself).</summary>
    public string Path { get; }

    public ChannelProperty Property { get; }

    public float[] Times { get; }

    /// <summary>Key values of a translation or scale channel.</summary>
    public Vector3[] Vectors { get; } = [];

    /// <summary>Key values of a rotation channel.</summary>
    public Quaternion[] Rotations { get; } = [];

    /// <summary>Holds each key's value until the next key instead of blending.</summary>
    public bool Step { get; }

    /// <summary>Time of the last key.</summary>
    public float EndTime => Times[^1];

    /// <summary>The translation or scale at <paramref name="time"/> (held before the first and after the last key).</summary>
    public Vector3 SampleVector(float time)
    {
        int i = Locate(time, out float t);
        return t <= 0 ? Vectors[i] : Vector3.Lerp(Vectors[i], Vectors[i + 1], t);
    }

    /// <summary>The rotation at <paramref name="time"/>, spherically blended between keys.</summary>
    public Quaternion SampleRotation(float time)
    {
        int i = Locate(time, out float t);
        return t <= 0 ? Rotations[i] : Quaternion.Normalize(Quaternion.Slerp(Rotations[i], Rotations[i + 1], t));
    }

    // The key at or before time, and the fraction towards the next one (0 when stepped or outside the keys).
    private int Locate(float time, out float fraction)
    {
        fraction = 0;
        var times = Times;
        if (time <= times[0])
            return 0;
        int last = times.Length - 1;
        if (time >= times[last])
            return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        if (!Step)
        {
            float span = times[hi] - times[lo];
            fraction = span > 0 ? (time - times[lo]) / span : 0;
        }
        return lo;
    }

    private static void Check(string path, float[] times, int values)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0 || times.Length != values)
            throw new ArgumentException($"Channel '{path}' needs one value per key time ({times.Length} times, {values} values).");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1])
                throw new ArgumentException($"Channel '{path}' has key times that go back ({times[i - 1]} then {times[i]}).");
    }
}
