using System.Collections;

namespace Zephyrdune.Engine;

/// <summary>A component with lifecycle hooks, per-frame updates and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<Routine>? OwnRoutines;

    // Lifecycle bookkeeping kept by the world.
    internal bool Awoken;
    internal bool Started;
    internal bool Enabledregistered;
    internal bool StartPending;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal BehaviourHooks Hooks = null!;

    /// <summary>Whether the behaviour takes part in updates; toggling runs the enable and disable hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject is not null && !IsDestroyed)
                EngineLoop.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Creation hook: runs once, inside AddComponent (or at the object's first activation).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the first update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs once per frame while enabled and active.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs on each fixed step (50 per second of game time).</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs after every update and routine of the frame.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the behaviour is destroyed, if its creation hook ran.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Application paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Application gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine owned by this behaviour; its body runs up to the first yield inside the call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            var why = IsDestroyed || SceneObject.IsDestroyed ? "destroyed" : "inactive";
            Log.Error($"Routine '{routine.GetType().Name}' could not start: object '{Name}' is {why}.");
            r.MarkDoneWithoutRunning();
            return r;
        }
        (OwnRoutines ??= new List<Routine>()).Add(r);
        EngineLoop.World.Routines.Start(r);
        return r;
    }

    /// <summary>Stops a routine started by this behaviour; its finally blocks run.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines()
    {
        if (OwnRoutines is null)
            return;
        var copy = OwnRoutines.ToArray();
        foreach (var r in copy)
            r.Stop();
    }

    /// <summary>Runs an action after a delay of game time (a small routine).</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
