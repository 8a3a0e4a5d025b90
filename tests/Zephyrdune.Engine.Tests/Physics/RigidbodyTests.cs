/*
 * Runs one rigidbody on a headless host at 0.02 s a frame and compares it with hand-summed steps:
 * first kinematic, then falling, then drifting without gravity, with each stage starting from the
 * state the last one left.
 */
using System.Numerics;
using Zephyrdune.Engine.Physics;

namespace Zephyrdune.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_body_moves_by_its_velocity_and_gravity_on_fixed_steps_unless_kinematic()
    {
        Zephyrdune.Engine.Physics.Physics.Gravity = new Vector3(0, -10, 0);
        var body = new SceneObject("model").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, -4, 0);
        _host.RunFrames(5);
        Assert.Equal(Vector3.Zero, body.Transform.Position);

        body.IsKinematic = false;             // the drop of a lost run
        _host.RunFrames(5);                   // 5 steps of 0.02 s
        // v after n steps: -4 - 10 × 0.02 n; y is the sum of each step's v × 0.02.
        Assert.Equal(-5f, body.Velocity.Y, 0.0001f);
        // Velocity changes before position within a step, so the first step adds −4.2 × 0.02 and
        // the five together give −0.46.
        float y = 0;
        for (int n = 1; n <= 5; n++)
            y += (-4 - 0.2f * n) * 0.02f;
        Assert.Equal(y, body.Transform.Position.Y, 0.0001f);

        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        // X is still 0 here, so 50 steps × 0.02 s × 1 unit a second give 1.
        _host.RunFrames(50);
        Assert.Equal(1f, body.Transform.Position.X, 0.001f);
    }
}
