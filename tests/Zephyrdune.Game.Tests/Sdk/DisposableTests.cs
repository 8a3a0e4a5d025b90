/*
 * Checks the helpers that release objects and clear the caller's reference, for lists, arrays,
 * single disposables, scene objects and components. Item counts its Dispose calls, so the tests
 * can tell a single release from a missed or repeated one. Scene objects are released through the
 * engine, so their end is checked only after a frame has run.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class DisposableTests : EngineTest
{
    private sealed class Item : Disposable
    {
        public int Disposals { get; private set; }

        public override void Dispose()
        {
            // The base call marks the object as disposed, which IsDisposed and IsNullOrDisposed
            // rely on, so an override must keep it.
            Disposals++;
            base.Dispose();
        }
    }

    [Fact]
    public void Null_checks()
    {
        Assert.True(Disposable.IsNullOrDisposed(null));
        Assert.False(Disposable.IsAlive(null));
        var item = new Item();
        Assert.True(Disposable.IsAlive(item));
        item.Dispose();
        Assert.True(item.IsDisposed);
        Assert.True(Disposable.IsNullOrDisposed(item));
    }

    [Fact]
    public void SafeDispose_of_a_list_keeps_its_elements_and_clears_the_reference()
    {
        var a = new Item();
        var b = new Item();
        List<Item?>? list = [a, null, b];
        // SafeDispose sets the variable to null, so a second reference is needed to see that the
        // list still holds its three entries, the null included.
        var kept = list;
        Disposable.SafeDispose(ref list);
        Assert.Null(list);
        Assert.Equal(3, kept.Count);
        Assert.Equal(1, a.Disposals);
        Assert.Equal(1, b.Disposals);

        Item?[]? array = [new Item(), null];
        Disposable.SafeDispose(ref array);
        Assert.Null(array);
    }

    [Fact]
    public void SafeDisposeAndClear_disposes_the_non_null_elements_and_empties_the_list()
    {
        var a = new Item();
        var list = new List<Item?> { null, a, null };
        Disposable.SafeDisposeAndClear(list);
        Assert.Empty(list);
        Assert.Equal(1, a.Disposals);
        Disposable.SafeDisposeAndClear<Item>(null);
    }

    [Fact]
    public void Single_objects_and_scene_objects_are_released_and_the_reference_cleared()
    {
        Item? item = new();
        Disposable.SafeDispose(ref item);
        Assert.Null(item);
        // The reference is already null, so releasing twice through the same variable does
        // nothing.
        Disposable.SafeDispose(ref item);

        SceneObject? obj = new("o");
        var held = obj;
        Disposable.SafeDispose(ref obj);
        Assert.Null(obj);
        var component = new SceneObject("c").AddComponent<DisposableProbe>();
        var carrier = component.SceneObject;
        DisposableProbe? reference = component;
        Disposable.SafeDisposeSceneObject(ref reference);
        Assert.Null(reference);
        // The frame gives the engine the chance to carry out the destruction before the flags are
        // read. For the component, the whole scene object carrying it must go.
        Host.RunFrame();
        Assert.True(held.IsDestroyed);
        Assert.True(carrier.IsDestroyed);
    }

    public sealed class DisposableProbe : Behaviour
    {
    }
}
