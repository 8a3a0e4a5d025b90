namespace Zephyrdune.Engine.Animation;

/// <summary>A hand-evaluated blend of clips: each input has its own time, weight and paused state; evaluating advances the
/// playing inputs, fires their events and poses the output animator's model (in place of its controller).</summary>
public sealed class AnimationMixer
{
    private readonly List<Input> _inputs = new();
    private Animator? _output;

    /// <param name="output">The animator whose model is posed; none poses nothing until <see cref="Output"/> is set.</param>
    public AnimationMixer(Animator? output = null) => Output = output;

    /// <summary>The animator driven by this mixer; setting another releases the previous one back to its controller.</summary>
    public Animator? Output
    {
        get => _output;
        set
        {
            if (_output == value)
                return;
            if (_output is not null && _output.Mixer == this)
                _output.Mixer = null;
            _output = value;
            if (value is not null)
                value.Mixer = this;
        }
    }

    /// <summary>True after <see cref="Destroy"/>.</summary>
    public bool IsDestroyed { get; private set; }

    public int InputCount => _inputs.Count;

    /// <summary>Adds a clip input, paused at time 0 with weight 0; returns its index.</summary>
    public int AddInput(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _inputs.Add(new Input(clip));
        return _inputs.Count - 1;
    }

    public AnimationClip GetClip(int input) => At(input).Clip;

    public float GetWeight(int input) => At(input).Weight;

    public void SetWeight(int input, float weight) => At(input).Weight = MathF.Max(0, weight);

    /// <summary>Seconds into the input's clip (not wrapped).</summary>
    public float GetTime(int input) => At(input).Time;

    /// <summary>Moves the input to a time; events between are not fired (a jump, not a pass).</summary>
    public void SetTime(int input, float time)
    {
        var i = At(input);
        i.Time = time;
        i.EventCursor = time;
        i.FireAtCursor = true;
    }

    public void Play(int input) => At(input).Playing = true;

    public void Pause(int input) => At(input).Playing = false;

    public bool IsPlaying(int input) => At(input).Playing;

    /// <summary>Advances every playing input by <paramref name="deltaTime"/>, fires events of weighted inputs, and poses the output.</summary>
    public void Evaluate(float deltaTime)
    {
        if (IsDestroyed)
            return;
        var output = _output is { IsDestroyed: false } o ? o : null;
        foreach (var input in _inputs)
        {
            if (!input.Playing)
                continue;
            input.Time += deltaTime;
            if (input.Time < input.EventCursor)
            {
                input.EventCursor = input.Time;
                continue;
            }
            if (output is not null && input.Weight > 0)
                AnimationEvents.FireRange(input.Clip, input.EventCursor, input.Time, input.FireAtCursor, input.Clip.IsLooping, output.SceneObject, output.Handlers);
            input.EventCursor = input.Time;
            input.FireAtCursor = false;
        }
        if (output is null)
            return;
        var pose = output.Pose;
        pose.BeginPose();
        pose.BeginLayer();
        foreach (var input in _inputs)
            pose.Accumulate(input.Clip, input.SampleTime, input.Weight);
        pose.EndLayer(1);
        pose.Apply();
    }

    /// <summary>Releases the output; the mixer does nothing more.</summary>
    public void Destroy()
    {
        Output = null;
        IsDestroyed = true;
    }

    private Input At(int index)
    {
        if (index < 0 || index >= _inputs.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The mixer has {_inputs.Count} inputs.");
        return _inputs[index];
    }

    private sealed class Input(AnimationClip clip)
    {
        public readonly AnimationClip Clip = clip;
        public float Time, Weight, EventCursor;
        public bool Playing, FireAtCursor = true;

        public float SampleTime
        {
            get
            {
                float len = Clip.Length;
                if (len <= 0)
                    return 0;
                if (Clip.IsLooping)
                {
                    float t = Time % len;
                    return t < 0 ? t + len : t;
                }
                return Math.Clamp(Time, 0, len);
            }
        }
    }
}
