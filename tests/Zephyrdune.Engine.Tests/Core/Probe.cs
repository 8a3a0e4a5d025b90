/*
 * Records the engine's lifecycle hooks as text in call order, so a test can compare one list.
 * Probes given the same list interleave their entries, told apart by id; only start, update and
 * late-update entries carry the frame number.
 */
using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Engine.Tests.Core;

/// <summary>A behaviour that writes each hook it receives to a shared trace.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Trace { get; set; } = new();
    public string Id { get; set; } = "p";

    protected override void Awake() => Trace.Add($"{Id}.Awake");
    protected override void OnEnable() => Trace.Add($"{Id}.OnEnable");
    protected override void Start() => Trace.Add($"{Id}.Start@{Clock.FrameCount}");
    protected override void Update() => Trace.Add($"{Id}.Update@{Clock.FrameCount}");
    protected override void LateUpdate() => Trace.Add($"{Id}.LateUpdate@{Clock.FrameCount}");
    protected override void OnDisable() => Trace.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => Trace.Add($"{Id}.OnDestroy");
}

/// <summary>A bare behaviour to host routines.</summary>
public sealed class RoutineHost : Behaviour
{
    /// <summary>
    /// Hands the enumerator back unchanged; nothing runs until it is passed to StartRoutine.
    /// </summary>
    public IEnumerator Run(IEnumerator e) => e;
}
