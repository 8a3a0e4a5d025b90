/*
 * Exercises SceneObjectPool, which builds copies with a template function, hands them out with Get
 * and takes them back with Deactive. InactiveCount tells how many wait in the pool and
 * ActiveObjects lists those handed out. Objects the pool destroys are checked only after
 * Host.RunFrame, so tests run a frame between the clean-up call and the check.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class PoolTests : EngineTest
{
    public sealed class Marker : Behaviour
    {
    }

    private readonly SceneObject _parent;

    public PoolTests() => _parent = new SceneObject("pool-parent");

    private static SceneObject Template()
    {
        var o = new SceneObject("platform");
        // A position away from the origin makes it visible that the pool resets its copies to
        // zero.
        o.Transform.LocalPosition = new Vector3(7, 7, 7);
        return o;
    }

    private static SceneObject MarkedTemplate()
    {
        var o = Template();
        o.AddComponent<Marker>();
        return o;
    }

    [Fact]
    public void A_pool_of_three_grows_on_demand_and_cleans_up_to_its_size()
    {
        var pool = new SceneObjectPool(Template, 3, _parent.Transform);
        Assert.Equal(3, pool.InactiveCount);
        Assert.All(_parent.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(_parent.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalPosition));

        // Three copies are waiting, so the fourth Get has to build one, which brings the parent to
        // four children.
        var handed = Enumerable.Range(0, 4).Select(_ => pool.Get()).ToList();
        Assert.Equal(4, _parent.Transform.ChildCount);
        Assert.Equal(0, pool.InactiveCount);
        // Get hands copies out inactive; switching them on is left to the caller.
        Assert.All(handed, h => Assert.False(h.ActiveSelf));

        handed.ForEach(h => h.SetActive(true));
        // Four copies are out and the size is 3, so one is surplus: the first handed out is
        // destroyed, and the other three are switched off and go back.
        pool.CleanUpObjects();
        Host.RunFrame();
        Assert.True(handed[0].IsDestroyed);
        Assert.All(handed.Skip(1), h => Assert.False(h.IsDestroyed || h.ActiveSelf));
        Assert.Equal(3, pool.InactiveCount);
        Assert.Empty(pool.ActiveObjects);
    }

    [Fact]
    public void Get_of_a_missing_component_hands_the_copy_straight_back()
    {
        var pool = new SceneObjectPool(Template, 2, _parent.Transform);
        Assert.Null(pool.Get<Marker>());
        // The copy taken for the failed lookup is returned at once, so the count is still 2 and
        // nothing leaks out of the pool.
        Assert.Equal(2, pool.InactiveCount);
        Assert.Empty(pool.ActiveObjects);

        var marked = new SceneObjectPool(MarkedTemplate, 1);
        Assert.NotNull(marked.Get<Marker>());
        Assert.Single(marked.ActiveObjects);
    }

    [Fact]
    public void A_copy_returned_twice_is_taken_back_once()
    {
        var pool = new SceneObjectPool(Template, 1, _parent.Transform);
        var copy = pool.Get();
        pool.Deactive(copy);
        pool.Deactive(copy);
        Assert.Equal(1, pool.InactiveCount);
        Assert.Contains("returned twice", Assert.Single(Errors));
        Assert.Same(copy, pool.Get());
        // Had the double return been stored twice, this Get would hand the same object to a second
        // owner.
        Assert.NotSame(copy, pool.Get());
    }

    [Fact]
    public void A_copy_destroyed_while_pooled_is_replaced_and_clear_all_empties_the_pool()
    {
        var pool = new SceneObjectPool(Template, 1, _parent.Transform);
        var first = pool.Get();
        pool.Deactive(first);
        // The copy dies at once while the pool still counts it as waiting, so the next Get has to
        // pass over it and build another.
        EngineObject.DestroyImmediate(first);
        var second = pool.Get();
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());

        pool.ClearAll();
        Host.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, pool.InactiveCount);
        Assert.Empty(pool.ActiveObjects);
        Assert.Equal(0, _parent.Transform.ChildCount);
        // An emptied pool remains usable, as Get builds a new copy on demand.
        Assert.True(pool.Get().IsAlive());
    }
}
