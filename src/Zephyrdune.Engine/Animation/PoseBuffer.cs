/*
 * Blends sampled animation clips into one local pose per node and writes it to the scene. Each
 * node path gets a slot, an index shared by parallel arrays for rest pose, current pose, layer
 * sums and weights. A frame runs BeginPose, then for each layer BeginLayer, Accumulate per clip
 * and EndLayer, and finally Apply. Later layers blend over the pose left by earlier ones, so layer
 * order matters. Bind clips through SlotsFor before BeginPose, which fills only slots that already
 * exist.
 */
using System.Numerics;

namespace Zephyrdune.Engine.Animation;

/// <summary>The nodes an animator drives, their rest pose, and the weighted sums that blend clips and layers into one pose.</summary>
internal sealed class PoseBuffer
{
    private readonly Transform _root;
    private readonly Dictionary<string, int> _slotByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by clip instance; each array runs parallel to the clip's channels, so a channel list
    /// changed after binding would no longer match.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _clipSlots = new(ReferenceEqualityComparer.Instance);
    private Transform?[] _targets = new Transform?[16];
    private Vector3[] _restPos = new Vector3[16], _restScale = new Vector3[16];
    private Quaternion[] _restRot = new Quaternion[16];
    private Vector3[] _pos = new Vector3[16], _scale = new Vector3[16];
    private Quaternion[] _rot = new Quaternion[16];
    private Vector3[] _accPos = new Vector3[16], _accScale = new Vector3[16];
    /// <summary>
    /// Rotations are summed as plain four-component vectors, because a weighted sum is not a unit
    /// quaternion until EndLayer normalizes it.
    /// </summary>
    private Vector4[] _accRot = new Vector4[16];
    /// <summary>
    /// Weights are kept per property, since a clip may drive a node's rotation but not its position
    /// or scale.
    /// </summary>
    private float[] _wPos = new float[16], _wRot = new float[16], _wScale = new float[16];
    private int _count;

    public PoseBuffer(Transform root) => _root = root;

    public int SlotCount => _count;

    /// <summary>Per channel of the clip, the slot of its node (or -1 when the node is missing), bound once.</summary>
    public int[] SlotsFor(AnimationClip clip)
    {
        if (_clipSlots.TryGetValue(clip, out var slots))
            return slots;
        slots = new int[clip.Channels.Count];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = SlotFor(clip.Channels[i].Path);
        _clipSlots[clip] = slots;
        return slots;
    }

    private int SlotFor(string path)
    {
        if (_slotByPath.TryGetValue(path, out var slot))
            return slot;
        var target = path.Length == 0 ? _root : _root.Find(path);
        if (target is null)
        {
            // The miss is remembered too, so a node that appears under this path later stays
            // unbound in this buffer.
            _slotByPath[path] = -1;
            return -1;
        }
        if (_count == _targets.Length)
            Grow();
        slot = _count++;
        _targets[slot] = target;
        // The rest pose is whatever the node holds at first binding, so bind before anything
        // animates it.
        _restPos[slot] = target.LocalPosition;
        _restRot[slot] = target.LocalRotation;
        _restScale[slot] = target.LocalScale;
        _slotByPath[path] = slot;
        return slot;
    }

    /// <summary>
    /// Doubles every per-slot array together; a new one must be resized here as well, or slot
    /// indexes run past its end.
    /// </summary>
    private void Grow()
    {
        int n = _targets.Length * 2;
        Array.Resize(ref _targets, n);
        Array.Resize(ref _restPos, n); Array.Resize(ref _restRot, n); Array.Resize(ref _restScale, n);
        Array.Resize(ref _pos, n); Array.Resize(ref _rot, n); Array.Resize(ref _scale, n);
        Array.Resize(ref _accPos, n); Array.Resize(ref _accRot, n); Array.Resize(ref _accScale, n);
        Array.Resize(ref _wPos, n); Array.Resize(ref _wRot, n); Array.Resize(ref _wScale, n);
    }

    /// <summary>Starts a frame's pose from the rest pose.</summary>
    public void BeginPose()
    {
        Array.Copy(_restPos, _pos, _count);
        Array.Copy(_restRot, _rot, _count);
        Array.Copy(_restScale, _scale, _count);
    }

    /// <summary>Starts collecting one layer's weighted clips.</summary>
    public void BeginLayer()
    {
        Array.Clear(_wPos, 0, _count);
        Array.Clear(_wRot, 0, _count);
        Array.Clear(_wScale, 0, _count);
        Array.Clear(_accPos, 0, _count);
        Array.Clear(_accRot, 0, _count);
        Array.Clear(_accScale, 0, _count);
    }

    /// <summary>Adds a clip sampled at <paramref name="time"/> seconds with a weight to the layer's sums.</summary>
    public void Accumulate(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0)
            return;
        var slots = SlotsFor(clip);
        var channels = clip.Channels;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
            if (s < 0)
                continue;
            var ch = channels[i];
            switch (ch.Property)
            {
                case ChannelProperty.Translation:
                    _accPos[s] += ch.SampleVector(time) * weight;
                    _wPos[s] += weight;
                    break;
                case ChannelProperty.Scale:
                    _accScale[s] += ch.SampleVector(time) * weight;
                    _wScale[s] += weight;
                    break;
                default:
                    var q = ch.SampleRotation(time);
                    var v = new Vector4(q.X, q.Y, q.Z, q.W);
                    // Keep every sample on the rest rotation's side of the sphere so the weighted sum blends the short way.
                    var r = _restRot[s];
                    // q and -q are the same rotation, but summing opposite signs would cancel them
                    // out.
                    if (Vector4.Dot(v, new Vector4(r.X, r.Y, r.Z, r.W)) < 0)
                        v = -v;
                    _accRot[s] += v * weight;
                    _wRot[s] += weight;
                    break;
            }
        }
    }

    /// <summary>Blends the layer's sums over the pose so far by the layer weight (parts a layer leaves out keep the pose).</summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0)
            return;
        float lw = MathF.Min(1, layerWeight);
        for (int s = 0; s < _count; s++)
        {
            float w = _wPos[s];
            if (w > 0)
            {
                // Weights totalling 1 or more are averaged; a smaller total is topped up from the
                // pose so far. With pose 4 and one sample of 8 at weight 0.25, the value is 2 + 4
                // * 0.75 = 5, and a layer weight of 0.5 then gives 4.5.
                var value = w >= 1 ? _accPos[s] / w : _accPos[s] + _pos[s] * (1 - w);
                _pos[s] = Vector3.Lerp(_pos[s], value, lw);
            }
            w = _wScale[s];
            if (w > 0)
            {
                var value = w >= 1 ? _accScale[s] / w : _accScale[s] + _scale[s] * (1 - w);
                _scale[s] = Vector3.Lerp(_scale[s], value, lw);
            }
            w = _wRot[s];
            if (w > 0)
            {
                var acc = _accRot[s];
                var cur = _rot[s];
                var curV = new Vector4(cur.X, cur.Y, cur.Z, cur.W);
                if (Vector4.Dot(acc, curV) < 0)
                    curV = -curV;
                // No division by w is needed, as normalizing removes the scale.
                var sum = w >= 1 ? acc : acc + curV * (1 - w);
                // A sum near zero has no usable direction, and normalizing it would give garbage,
                // so the current rotation stays.
                var q = sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W)) : cur;
                _rot[s] = lw >= 1 ? q : Quaternion.Slerp(cur, q, lw);
            }
        }
    }

    /// <summary>Writes the pose to the nodes.</summary>
    public void Apply()
    {
        for (int s = 0; s < _count; s++)
        {
            var t = _targets[s];
            // Slots are not reclaimed, so nodes destroyed since binding are passed over here.
            if (t is null || t.SceneObject.IsDestroyed)
                continue;
            // Bound nodes that no layer touched this frame are written too, which returns them to
            // rest.
            t.LocalPosition = _pos[s];
            t.LocalRotation = _rot[s];
            t.LocalScale = _scale[s];
        }
    }
}
