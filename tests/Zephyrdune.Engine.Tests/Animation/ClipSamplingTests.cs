/*
 * Samples animation channels directly, without an animator, and compares the values between, on
 * and outside their keys. Two shared channels serve the linear and the rotation cases; the last
 * test builds its own for stepping and for refused input.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    /// <summary>
    /// The spans differ in length: x rises by 2 over the first second, then y by 4 over the next
    /// two. At 2 s the second span is half done, so y = 2.
    /// </summary>
    private static readonly AnimationChannel Move = new("Hips", ChannelProperty.Translation, [0f, 1f, 3f], [Vector3.Zero, new(2, 0, 0), new(2, 4, 0)]);

    /// <summary>
    /// A quarter turn in 2 s is 45 degrees per second, so 0.5 s gives 22.5 degrees.
    /// </summary>
    private static readonly AnimationChannel Turn = new("Hips", [0f, 2f],
        [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)]);

    [Theory]
    [InlineData(-1f, 0, 0)]   // before the first key: held
    [InlineData(0f, 0, 0)]
    [InlineData(0.25f, 0.5f, 0)]
    [InlineData(1f, 2, 0)]    // on a key
    [InlineData(2f, 2, 2)]    // halfway through the second span
    [InlineData(3f, 2, 4)]
    [InlineData(9f, 2, 4)]    // after the last key: held
    public void Translation_is_linear_between_keys_and_held_outside(float time, float x, float y)
    {
        var v = Move.SampleVector(time);
        Assert.Equal(x, v.X, 0.0001f);
        Assert.Equal(y, v.Y, 0.0001f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 45f)]     // slerp keeps a constant angular speed
    [InlineData(2f, 90f)]
    public void Rotation_is_slerped_at_constant_angular_speed(float time, float degrees)
    {
        var q = Turn.SampleRotation(time);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"at {time}: {q} vs {expected}");
    }

    [Fact]
    public void Stepped_channels_hold_each_key_and_bad_keys_are_refused()
    {
        var step = new AnimationChannel("Arm", ChannelProperty.Scale, [0f, 1f], [Vector3.One, new(2, 2, 2)], step: true);
        // The first value holds right up to the second key, which takes over exactly at its own
        // time.
        Assert.Equal(Vector3.One, step.SampleVector(0.99f));
        Assert.Equal(new Vector3(2), step.SampleVector(1f));
        // Refused in turn: times that run backwards, no keys, and vector values for a rotation.
        Assert.Throws<ArgumentException>(() => new AnimationChannel("Arm", ChannelProperty.Scale, [1f, 0f], [Vector3.One, Vector3.One]));
        Assert.Throws<ArgumentException>(() => new AnimationChannel("Arm", ChannelProperty.Scale, [], []));
        Assert.Throws<ArgumentException>(() => new AnimationChannel("Arm", ChannelProperty.Rotation, [0f], [Vector3.One]));
    }
}
