using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Tools.Models;

/// <summary>Turns authored keyframe poses into a clip: poses are eased between keys and written as keys of the joints'
/// rotations and the hips' position, densely enough that a turn of a whole circle stays a turn.</summary>
public static class ClipAuthor
{
    private const float KeysPerSecond = 24;

    /// <summary>A figure clip from (normalized time, pose) keys over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Figure(string name, float length, bool loop, params (float At, Pose Pose)[] keys) =>
        Figure(name, length, loop, [], keys);

    /// <summary>A figure clip with events.</summary>
    public static AnimationClip Figure(string name, float length, bool loop, AnimationEvent[] events, params (float At, Pose Pose)[] keys)
    {
        if (keys.Length == 0 || keys[0].At != 0 || keys[^1].At != 1)
            throw new ArgumentException($"Clip '{name}': keys must run from 0 to 1.");
        int samples = Math.Max(2, (int)MathF.Ceiling(length * KeysPerSecond) + 1);
        var joints = keys.SelectMany(k => k.Pose.Joints).Distinct().Order(StringComparer.Ordinal).ToList();
        var times = new float[samples];
        var poses = new Pose[samples];
        for (int i = 0; i < samples; i++)
        {
            float u = i / (float)(samples - 1);
            times[i] = u * length;
            poses[i] = Sample(keys, u);
        }
        var channels = new List<AnimationChannel>
        {
            Vectors(Rig.PathOf(Rig.Hips), ChannelProperty.Translation, times, poses.Select(p => Rig.HipsRest + p.Hips).ToArray()),
        };
        foreach (var j in joints)
            channels.Add(Rotations(Rig.PathOf(j), times, poses.Select(p => MathUtil.FromEulerDegrees(p[j])).ToArray()));
        var clip = new AnimationClip(name, channels, length, loop);
        foreach (var e in events)
            clip.AddEvent(e);
        return clip;
    }

    // Keys that the blend of their neighbours reproduces closely are dropped: a held pose keeps two keys, not one per sample.
    private static AnimationChannel Vectors(string path, ChannelProperty property, float[] times, Vector3[] values)
    {
        var keep = Reduce(times.Length, (a, i, b) =>
        {
            float u = (times[i] - times[a]) / (times[b] - times[a]);
            return Vector3.Distance(Vector3.Lerp(values[a], values[b], u), values[i]) <= 0.002f;
        });
        return new AnimationChannel(path, property, keep.Select(i => times[i]).ToArray(), keep.Select(i => values[i]).ToArray());
    }

    private static AnimationChannel Rotations(string path, float[] times, Quaternion[] values)
    {
        var keep = Reduce(times.Length, (a, i, b) =>
        {
            float u = (times[i] - times[a]) / (times[b] - times[a]);
            var q = Quaternion.Slerp(values[a], values[b], u);
            // Within about half a degree, and never across more than a quarter turn, so slerp keeps the turn's direction.
            return MathF.Abs(Quaternion.Dot(q, values[i])) >= 0.99999f && MathF.Abs(Quaternion.Dot(values[a], values[b])) >= 0.7f;
        });
        return new AnimationChannel(path, keep.Select(i => times[i]).ToArray(), keep.Select(i => values[i]).ToArray());
    }

    private static List<int> Reduce(int count, Func<int, int, int, bool> predictable)
    {
        var keep = new List<int> { 0 };
        for (int i = 1; i < count - 1; i++)
        {
            int a = keep[^1];
            bool all = true;
            for (int k = a + 1; k <= i && all; k++)
                all = predictable(a, k, i + 1);
            if (!all)
                keep.Add(i);
        }
        if (count > 1)
            keep.Add(count - 1);
        return keep;
    }

    // Smooth (ease in and out) between the two keys around u.
    private static Pose Sample((float At, Pose Pose)[] keys, float u)
    {
        for (int k = 0; k < keys.Length - 1; k++)
        {
            var (a, pa) = keys[k];
            var (b, pb) = keys[k + 1];
            if (u <= b || k == keys.Length - 2)
            {
                float t = b > a ? Math.Clamp((u - a) / (b - a), 0, 1) : 1;
                t = t * t * (3 - 2 * t);
                return Pose.Lerp(pa, pb, t);
            }
        }
        return keys[^1].Pose.Copy();
    }

    /// <summary>A prop clip: keyframes of named nodes' position, rotation (degrees) and uniform scale, eased between keys.</summary>
    public static AnimationClip Prop(string name, float length, bool loop, AnimationEvent[] events, params PropTrack[] tracks)
    {
        int samples = Math.Max(2, (int)MathF.Ceiling(length * KeysPerSecond) + 1);
        var times = Enumerable.Range(0, samples).Select(i => i / (float)(samples - 1) * length).ToArray();
        var channels = new List<AnimationChannel>();
        foreach (var track in tracks)
        {
            channels.Add(Vectors(track.Path, ChannelProperty.Translation, times, times.Select(t => track.At(t / length).Position).ToArray()));
            channels.Add(Rotations(track.Path, times, times.Select(t => MathUtil.FromEulerDegrees(track.At(t / length).Euler)).ToArray()));
            channels.Add(Vectors(track.Path, ChannelProperty.Scale, times, times.Select(t => track.At(t / length).Scale).ToArray()));
        }
        var clip = new AnimationClip(name, channels, length, loop);
        foreach (var e in events)
            clip.AddEvent(e);
        return clip;
    }
}

/// <summary>A prop node's keyframes: at normalized times, a position, Euler angles in degrees and a scale.</summary>
public sealed record PropTrack(string Path, params (float At, Vector3 Position, Vector3 Euler, Vector3 Scale)[] Keys)
{
    public (Vector3 Position, Vector3 Euler, Vector3 Scale) At(float u)
    {
        for (int k = 0; k < Keys.Length - 1; k++)
        {
            var a = Keys[k];
            var b = Keys[k + 1];
            if (u <= b.At || k == Keys.Length - 2)
            {
                float t = b.At > a.At ? Math.Clamp((u - a.At) / (b.At - a.At), 0, 1) : 1;
                t = t * t * (3 - 2 * t);
                return (Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.Euler, b.Euler, t), Vector3.Lerp(a.Scale, b.Scale, t));
            }
        }
        var last = Keys[^1];
        return (last.Position, last.Euler, last.Scale);
    }
}
