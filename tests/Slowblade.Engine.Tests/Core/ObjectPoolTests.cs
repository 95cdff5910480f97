/*
 * Checks the plain object pool's counters and limit, and how the scene pool ties taking and
 * returning objects to component hooks. Counter components tally the hooks, and the pools' own
 * counts show whether an object was reused or newly made. In the scene tests the pool is declared
 * after the engine, so it is disposed first.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Core;

public sealed class ObjectPoolTests
{
    private sealed class Counter : Component
    {
        public int awakes;
        public int enables;
        public int disables;

        protected internal override void Awake() => awakes++;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    [Fact]
    public void Pool_PrewarmGetRelease_KeepsCountersAndTheMaximum()
    {
        var destroyed = 0;
        var pool = new ObjectPool<object>(() => new object(), onDestroy: _ => destroyed++, maximumKept: 2);
        pool.Prewarm(5);
        // Prewarming stops at the maximum of 2 although 5 were asked for, so the third Get below
        // has to create one.
        Assert.Equal((2, 0, 2), (pool.CreatedCount, pool.ActiveCount, pool.InactiveCount));

        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        Assert.Equal((3, 3, 0, 3), (pool.CreatedCount, pool.ActiveCount, pool.InactiveCount, pool.GetCount));

        foreach (var item in items)
        {
            pool.Release(item);
        }

        // Two of the three returned items are kept and the third is destroyed. The next Get yields
        // items[1], the last one kept, while items[0] is still pooled, so returning it again
        // throws.
        Assert.Equal((0, 2, 3, 1), (pool.ActiveCount, pool.InactiveCount, pool.ReleaseCount, destroyed));
        Assert.Same(items[1], pool.Get());
        Assert.Throws<InvalidOperationException>(() => pool.Release(items[0]));
    }

    [Fact]
    public void ScenePool_RunsCreationHooksAtFirstGet_AndEnableHooksEachGet()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        using var pool = new SceneObjectPool(engine.Scene, "Pool", parent =>
        {
            // Created under the given parent so that the hooks hold off; a component added to an
            // active root object would wake at once.
            var go = engine.Scene.CreateObject("item", parent);
            go.AddComponent<Counter>();
            return go;
        }, maximumKept: 1);
        pool.Prewarm(1);
        var counter = pool.Holder.GetChild(0).GameObject.GetComponent<Counter>()!;
        Assert.Equal(0, counter.awakes);

        var item = pool.Get();
        Assert.True(item.ActiveInHierarchy);
        Assert.Null(item.Transform.Parent);
        pool.Release(item);
        pool.Get();
        // The second Get reuses the item: still one Awake, but a second OnEnable after the
        // OnDisable from its release.
        Assert.Equal((1, 2, 1), (counter.awakes, counter.enables, counter.disables));
    }

    [Fact]
    public void ScenePool_ReleaseBeyondMaximumDestroys_AndSkipsObjectsDestroyedWhilePooled()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        using var pool = new SceneObjectPool(engine.Scene, "Pool", parent => engine.Scene.CreateObject("item", parent), maximumKept: 1);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.False(b.IsAlive());

        // The pooled object dies behind the pool's back. Get must pass it over and create a third
        // object after a and b.
        GameObject.Destroy(a);
        var c = pool.Get();
        Assert.NotSame(a, c);
        Assert.Equal(3, pool.CreatedCount);
    }
}
