/*
 * Checks two kinds of singleton: one that creates its object on first use, and one that only
 * registers a component placed in the scene. Instance resolves against the engine currently bound
 * through EngineRuntime.Bind, while GetOrCreate takes the engine as an argument and needs no
 * binding. The tests cover separate engines, level clearing, destruction and duplicates.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Core;

public sealed class SingletonTests
{
    private sealed class SelfMade : AutoSingleton<SelfMade>
    {
        public int awakeCount;
        public SelfMade? seenInAwake;

        protected override void OnSingletonAwake()
        {
            awakeCount++;
            // Reading Instance here must already give this object; if registration came after the
            // hook, the read could not find it.
            seenInAwake = Instance;
        }
    }

    private sealed class Placed : SingletonBehaviour<Placed>
    {
    }

    [Fact]
    public void AutoSingleton_CreatesOneObjectPerEngine_ThatSurvivesLevelLoads()
    {
        var first = HeadlessRunner.Create();
        var second = HeadlessRunner.Create();
        using var engineA = first.Engine;
        using var engineB = second.Engine;
        SelfMade a;
        using (EngineRuntime.Bind(engineA))
        {
            a = SelfMade.Instance;
            Assert.Same(a, SelfMade.Instance);
            Assert.Same(a, a.seenInAwake);
            Assert.Equal(1, a.awakeCount);
            Assert.Equal("SelfMade", a.GameObject.Name);
        }

        using (EngineRuntime.Bind(engineB))
        {
            // With the other engine bound, the same property yields that engine's own object.
            Assert.NotSame(a, SelfMade.Instance);
        }

        engineA.Scene.DestroyAllExceptPersistent();
        first.RunFrame();
        Assert.Same(a, SelfMade.GetOrCreate(engineA));
        // The frame lets the sweep finish, and the one object left is the singleton's.
        Assert.Equal(1, engineA.Scene.ObjectCount);
    }

    [Fact]
    public void AutoSingleton_AfterItsObjectIsDestroyed_CreatesAFreshOne()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var old = SelfMade.GetOrCreate(engine);
        GameObject.Destroy(old.GameObject);
        // No frame has run since the destroy, so the old object has to be passed over as soon as
        // it is marked.
        var fresh = SelfMade.GetOrCreate(engine);
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void RegisteringSingleton_DuplicateDestroysItsOwnObject()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        using var bound = EngineRuntime.Bind(engine);
        Assert.Null(Placed.Instance);
        var original = engine.Scene.CreateObject("original").AddComponent<Placed>();
        var duplicateObject = engine.Scene.CreateObject("duplicate");
        // The second component is refused while being added, and its whole object goes with it, so
        // duplicateObject is dead when the call returns.
        duplicateObject.AddComponent<Placed>();

        Assert.Same(original, Placed.Instance);
        Assert.False(duplicateObject.IsAlive());

        GameObject.Destroy(original.GameObject);
        // Unlike the self-creating kind, nothing is made in its place.
        Assert.Null(Placed.Instance);
    }
}
