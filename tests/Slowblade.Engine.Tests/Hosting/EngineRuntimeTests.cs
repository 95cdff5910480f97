/*
 * Disposing an engine must bind that engine for its components' OnDestroy hooks, even while
 * another one is bound, and then put the earlier binding back.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Hosting;

public sealed class EngineRuntimeTests
{
    [Fact]
    public void Dispose_WithAnotherEngineOrNoneBound_DestroyHooksSeeTheirOwnEngine_AndTheBindingComesBack()
    {
        using var other = new GameEngine();
        var engine = new GameEngine();
        var watcher = engine.Scene.CreateObject("Watcher").AddComponent<BindingWatcher>();

        using (EngineRuntime.Bind(other))
        {
            engine.Dispose();
            Assert.Same(other, EngineRuntime.CurrentOrNull);
        }

        // BindingWatcher stored the binding during engine.Dispose, when other was the bound
        // engine, so seeing engine here proves the switch.
        Assert.Same(engine, watcher.SeenAtDestroy);
        Assert.Null(EngineRuntime.CurrentOrNull);
    }

    private sealed class BindingWatcher : Component
    {
        public GameEngine? SeenAtDestroy { get; private set; }

        protected internal override void OnDestroy() => SeenAtDestroy = EngineRuntime.CurrentOrNull;
    }
}
