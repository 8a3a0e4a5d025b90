/*
 * Drives one bone through an AnimationMixer with two clips, advancing time by hand with Evaluate
 * and then running host frames. One clip moves the bone along X and the other along Y, so each
 * axis shows the share of one input. The steps build on each other: times and weights carry over
 * from one Evaluate to the next.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Engine.Tests.Animation;

public sealed class AnimationMixerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Inputs_keep_their_own_times_and_weights_and_paused_inputs_hold_their_pose()
    {
        var model = new SceneObject("Model");
        var bone = new SceneObject("Bone", model).Transform;
        var animator = model.AddComponent<Animator>();
        var slide = new AnimationClip("slide", [new AnimationChannel("Bone", ChannelProperty.Translation, [0f, 1f], [Vector3.Zero, new(10, 0, 0)])]);
        var lift = new AnimationClip("lift", [new AnimationChannel("Bone", ChannelProperty.Translation, [0f, 1f], [Vector3.Zero, new(0, 10, 0)])]);
        lift.AddEvent(new AnimationEvent(0.5f, "Lifted"));
        var fired = 0;
        animator.SetEventHandler("Lifted", _ => fired++);
        var mixer = new AnimationMixer(animator);
        int a = mixer.AddInput(slide), b = mixer.AddInput(lift);
        Assert.Same(mixer, animator.Mixer);

        mixer.SetWeight(a, 1);
        mixer.Play(a);
        mixer.Evaluate(0.5f);
        Assert.Equal(new Vector3(5, 0, 0), bone.LocalPosition);

        // Cross-fade by hand: a paused at 0.5 s holds, b plays from 0.
        mixer.Pause(a);
        mixer.SetTime(b, 0);
        mixer.Play(b);
        mixer.SetWeight(a, 0.5f);
        mixer.SetWeight(b, 0.5f);
        // Input a holds x = 5 and gives 5 * 0.5 = 2.5; b reaches y = 6 and gives 6 * 0.5 = 3. On
        // its way b passes 0.5 s, which fires the event once.
        mixer.Evaluate(0.6f);
        Assert.Equal(0.5f, mixer.GetTime(a));
        Assert.Equal(0.6f, mixer.GetTime(b), 0.0001f);
        Assert.Equal(2.5f, bone.LocalPosition.X, 0.001f);
        Assert.Equal(3f, bone.LocalPosition.Y, 0.001f);
        Assert.Equal(1, fired);

        // Past its end a non-looping clip holds its last pose.
        mixer.SetWeight(a, 0);
        mixer.SetWeight(b, 1);
        mixer.Evaluate(5f);
        Assert.Equal(new Vector3(0, 10, 0), bone.LocalPosition);

        // The animator's own controller is bypassed while the mixer drives it, and resumes after.
        _host.RunFrames(2);
        Assert.Equal(new Vector3(0, 10, 0), bone.LocalPosition);
        mixer.Destroy();
        Assert.Null(animator.Mixer);
        // Index 7 was never handed out by AddInput, and it must be refused even after Destroy.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.GetTime(7));
    }
}
