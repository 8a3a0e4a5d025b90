/*
 * Play and Stop both arm a check that Update repeats until no particle is alive, then the callback
 * receives the object. A missing particle system counts as dead, so the report comes at the next
 * Update.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Particles;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>An effect that reports once, through its callback, when its particles (children included) have all died.</summary>
public sealed class ParticleSystemLifeCheck : Behaviour
{
    public ParticleSystem? pSystem;
    public Action<SceneObject>? ItemStoppedCallback;
    public bool shouldCheckAlive;

    public bool IsPlaying => pSystem?.IsPlaying ?? false;

    public void Play()
    {
        pSystem?.Play(true);
        shouldCheckAlive = true;
    }

    public void Stop()
    {
        pSystem?.Stop(true);
        shouldCheckAlive = true;
    }

    protected override void Awake() => pSystem ??= GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (!shouldCheckAlive || (pSystem?.IsAlive(true) ?? false))
        {
            return;
        }
        shouldCheckAlive = false;
        var callback = ItemStoppedCallback;
        // Cleared before the call, so a callback that registers a new one or plays again keeps its
        // setup.
        ItemStoppedCallback = null;
        callback?.Invoke(SceneObject);
    }
}
