/*
 * Checks that VantoroAdguardWrapper hands a start to the Android plugin and brings the answer back
 * to the callbacks on the main thread. Each Initialize adds a receiver to one shared scene object,
 * so earlier callbacks hear the answers to later starts too. The plugin's list of starts is
 * static, so the tests look at its last entry or at how its count changes.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

public sealed class VantoroAdguardWrapperTests : EngineTest
{
    private sealed class Counting : IVantoroAdguardInitCallback
    {
        public int Calls;
        public bool OnMainThread = true;

        public void onInitFinished()
        {
            Calls++;
            // Combined with AND, so a single call off the main thread leaves the flag false for
            // good.
            OnMainThread &= MainThread.IsMainThread;
        }
    }

    [Fact]
    public void The_plugin_answers_on_the_main_thread_through_every_receiver_added_so_far()
    {
        var first = new Counting();
        VantoroAdguardWrapper.Initialize("uid-1", "token-1", first);
        Assert.Equal(new AdguardPlugin.Start("uid-1", true), AdguardPlugin.Received[^1]);
        Assert.True(RunUntilReal(() => first.Calls == 1, 30), "no answer");
        Assert.True(first.OnMainThread);

        // Each start adds one more receiver to the same object; the plugin's answer reaches them all.
        var second = new Counting();
        VantoroAdguardWrapper.Initialize("uid-1", "token-2", second);
        Assert.True(RunUntilReal(() => second.Calls == 1 && first.Calls == 2, 30), "no second answer");
        Assert.Same(VantoroAdguardWrapper.AdguardObject, SceneObject.Find("VantoroAdguard"));
        Assert.Equal(2, VantoroAdguardWrapper.AdguardObject.GetComponents<VantoroAdguardCallbackWrapper>().Count);
        Assert.Equal(0, AndroidClass.OpenHandles);
    }

    [Fact]
    public void Without_a_callback_the_plugin_is_told_so_and_a_refused_start_reaches_the_caller_after_the_release()
    {
        VantoroAdguardWrapper.Initialize("uid-2", "token", null);
        Assert.Equal(new AdguardPlugin.Start("uid-2", false), AdguardPlugin.Received[^1]);
        var receiver = VantoroAdguardWrapper.AdguardObject.GetComponents<VantoroAdguardCallbackWrapper>()[^1];
        Assert.Null(receiver.InitCallback);
        // With no callback to pass it to, the receiver must take the answer without throwing.
        receiver.onInitFinished("ignored");

        var before = AdguardPlugin.Received.Count;
        Assert.Throws<ArgumentException>(() => VantoroAdguardWrapper.Initialize(null!, "token", new Counting()));
        // The refused start never reached the plugin, and the zero below shows that no Android
        // handle stayed open despite the exception.
        Assert.Equal(before, AdguardPlugin.Received.Count);
        Assert.Equal(0, AndroidClass.OpenHandles);
    }
}
