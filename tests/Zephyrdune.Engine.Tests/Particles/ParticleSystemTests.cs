/*
 * Runs particle systems in a headless host at 0.02 seconds a frame and checks what they count,
 * report and draw. IsPlaying tells whether a system still emits, while IsAlive stays true as long
 * as particles are left and, unless told otherwise, looks at child systems too. Play reaches the
 * children in the same way. Burst builds a system that fires once when played, whereas the looping
 * systems start by themselves.
 */
using System.Numerics;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    // 50 frames a second: each frame is one fixed step too.
    private readonly HeadlessHost _host = new(frameStep: 0.02f);

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Burst(string name, int count, float lifetime, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var p = o.AddComponent<ParticleSystem>();
        // Set right after the component is added and before a frame runs, so the burst waits for
        // Play. The cycle of 0.1 seconds is shorter than the lifetimes used, so emission ends
        // before the particles do.
        p.PlayOnAwake = false;
        p.StartLifetime = lifetime;
        p.Duration = 0.1f;
        p.Bursts.Add(new ParticleBurst(0, count));
        return p;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_alive_counts_the_children()
    {
        var splash = Burst("splash", 20, 0.5f);
        var sparks = Burst("sparks", 5, 1f, splash.SceneObject);

        splash.Play();                        // with children
        _host.RunFrame();
        Assert.Equal((20, 5), (splash.ParticleCount, sparks.ParticleCount));
        Assert.True(splash.IsPlaying);        // until its cycle of 0.1 s ends
        _host.RunFrames(30);                  // 0.62 s: the splash's particles are gone, the sparks' live on
        Assert.Equal(0, splash.ParticleCount);
        Assert.False(splash.IsAlive(withChildren: false));
        // The same question with children counted: the sparks live for 1 second and keep the
        // splash alive.
        Assert.True(splash.IsAlive());
        // 56 frames in all, 1.12 seconds, which is past the sparks' lifetime.
        _host.RunFrames(25);
        Assert.False(splash.IsAlive());
    }

    [Fact]
    public void Stop_without_children_leaves_them_emitting_and_stop_with_clear_empties_at_once()
    {
        var trail = new SceneObject("trail").AddComponent<ParticleSystem>();
        trail.Looping = true;
        trail.RateOverTime = 50;
        var child = new SceneObject("child", trail.SceneObject).AddComponent<ParticleSystem>();
        child.Looping = true;
        child.RateOverTime = 50;
        _host.RunFrames(10);                  // playing since they were made
        Assert.True(trail.ParticleCount > 0 && child.ParticleCount > 0);

        // Without clear the system only stops emitting, and the particles it has live out their
        // time.
        trail.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        Assert.False(trail.IsPlaying);
        Assert.True(trail.IsAlive(withChildren: false)); // its particles still fade out
        trail.Stop(withChildren: true, clear: true);
        // Checked with no frame in between, so clearing must work inside the Stop call, for the
        // child as well.
        Assert.Equal((0, 0), (trail.ParticleCount, child.ParticleCount));
        Assert.False(trail.IsAlive());
    }

    [Fact]
    public void Trails_emit_by_distance_moved_and_particles_are_drawn_by_the_cameras_that_see_their_layer()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var trail = new SceneObject("trail").AddComponent<ParticleSystem>();
        trail.Looping = true;
        trail.RateOverDistance = 10;
        trail.StartSpeed = 0;
        trail.StartLifetime = 5;
        // This frame settles the starting position. The move of 2 units after it, at 10 particles
        // a unit, gives the 20 expected; the lifetime of 5 seconds keeps them all for the counts.
        _host.RunFrame();
        trail.Transform.Position = new Vector3(0, 0, 2);
        _host.RunFrame();
        Assert.Equal(20, trail.ParticleCount);
        Assert.Equal(20, FrameRendering.Pass(0).ParticleCount);

        trail.SceneObject.Layer = 3;
        // Clears only the bit of layer 3, the layer the trail was just moved to. The particles are
        // still alive in the next frame, so a drawn count of 0 comes from the mask.
        FrameRendering.Pass(0).Camera.CullingMask = ~(1 << 3);
        _host.RunFrame();
        Assert.Equal(0, FrameRendering.Pass(0).ParticleCount);
    }
}
