using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Zephyrdune.Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
[JsonConverter(typeof(StringEnumConverter))]
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
[JsonConverter(typeof(StringEnumConverter))]
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A named parameter and its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    /// <summary>Starting value (bools: non-zero is true).</summary>
    public float Default { get; set; }
}

/// <summary>One test a transition needs to pass.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>A move to another state with a cross-fade, when every condition holds (and the exit time passed, when it has one).</summary>
public sealed class AnimatorTransition
{
    public string Destination { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
    /// <summary>Waits until the source state's normalized time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>For transitions from any state: also when the destination is the current state.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>A named state that plays one clip (or nothing) at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    /// <summary>Name of the clip in the animator's clip set; empty plays nothing (the layer then has no effect).</summary>
    public string Clip { get; set; } = "";
    public float Speed { get; set; } = 1f;
    /// <summary>Loop the clip; unset follows the clip's own setting.</summary>
    public bool? Loop { get; set; }
    public List<AnimatorTransition> Transitions { get; set; } = new();

    /// <summary>Adds a transition and returns it for more settings.</summary>
    public AnimatorTransition To(string destination, float duration = 0.1f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration, Conditions = conditions.ToList() };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>A layer of states; layers above the first blend over it by their weight.</summary>
public sealed class AnimatorLayer
{
    public string Name { get; set; } = "Base Layer";
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>The state entered first; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";
    public List<AnimatorState> States { get; set; } = new();
    /// <summary>Transitions checked from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = new();

    /// <summary>Adds a state and returns it.</summary>
    public AnimatorState AddState(string name, string clip = "", bool? loop = null, float speed = 1f)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Loop = loop, Speed = speed };
        States.Add(s);
        return s;
    }

    /// <summary>Adds a transition from any state.</summary>
    public AnimatorTransition FromAny(string destination, float duration = 0.1f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration, Conditions = conditions.ToList() };
        AnyStateTransitions.Add(t);
        return t;
    }

    internal AnimatorState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name)
                return s;
        return null;
    }
}

/// <summary>The states, transitions and parameters of an animator, as data: built in code or read from JSON.</summary>
public sealed class AnimatorController
{
    private static readonly JsonSerializerSettings Settings = new() { MissingMemberHandling = MissingMemberHandling.Error };

    public string Name { get; set; } = "Controller";
    public List<AnimatorParameter> Parameters { get; set; } = new();
    public List<AnimatorLayer> Layers { get; set; } = new();

    /// <summary>Adds a parameter and returns the controller.</summary>
    public AnimatorController Parameter(string name, AnimatorParameterType type, float initial = 0)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, Default = initial });
        return this;
    }

    /// <summary>Adds a layer and returns it.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer { Name = name, DefaultWeight = weight };
        Layers.Add(l);
        return l;
    }

    /// <summary>Condition helpers for transitions.</summary>
    public static AnimatorCondition If(string parameter) => new() { Parameter = parameter, Mode = AnimatorConditionMode.If };

    public static AnimatorCondition IfNot(string parameter) => new() { Parameter = parameter, Mode = AnimatorConditionMode.IfNot };

    public static AnimatorCondition Equal(string parameter, int value) => new() { Parameter = parameter, Mode = AnimatorConditionMode.Equals, Threshold = value };

    /// <summary>Reads a controller from JSON.</summary>
    /// <exception cref="FormatException">The text is not a valid controller (bad JSON, unknown fields, a state or parameter missing).</exception>
    public static AnimatorController FromJson(string json)
    {
        AnimatorController? c;
        try
        {
            c = JsonConvert.DeserializeObject<AnimatorController>(json, Settings);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Not an animator controller: " + ex.Message, ex);
        }
        if (c is null)
            throw new FormatException("Not an animator controller: empty text.");
        c.Validate();
        return c;
    }

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented);

    /// <summary>Checks that every transition and condition names something that exists.</summary>
    /// <exception cref="FormatException">Something is named that does not exist.</exception>
    public void Validate()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
            if (!names.Add(p.Name))
                throw new FormatException($"Controller '{Name}' declares parameter '{p.Name}' twice.");
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0)
                throw new FormatException($"Layer '{layer.Name}' of '{Name}' has no states.");
            if (layer.DefaultState.Length > 0 && layer.Find(layer.DefaultState) is null)
                throw new FormatException($"Layer '{layer.Name}' of '{Name}' starts in unknown state '{layer.DefaultState}'.");
            foreach (var t in layer.AnyStateTransitions.Concat(layer.States.SelectMany(s => s.Transitions)))
            {
                if (layer.Find(t.Destination) is null)
                    throw new FormatException($"A transition of layer '{layer.Name}' of '{Name}' leads to unknown state '{t.Destination}'.");
                foreach (var c in t.Conditions)
                    if (!names.Contains(c.Parameter))
                        throw new FormatException($"A transition to '{t.Destination}' of '{Name}' tests unknown parameter '{c.Parameter}'.");
                if (t.Conditions.Count == 0 && !t.HasExitTime)
                    throw new FormatException($"A transition to '{t.Destination}' of '{Name}' has neither conditions nor an exit time.");
            }
        }
    }
}
