using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component, IUpdatable
    {
        public List<string>? log;

        protected internal override void Awake() => log?.Add(Name + ".Awake");
        protected internal override void OnEnable() => log?.Add(Name + ".OnEnable");
        protected internal override void Start() => log?.Add(Name + ".Start");
        protected internal override void OnDisable() => log?.Add(Name + ".OnDisable");
        protected internal override void OnDestroy() => log?.Add(Name + ".OnDestroy");
        public void Update() => log?.Add(Name + ".Update");
    }

    [Fact]
    public void ActivatingSuspendedHierarchy_RunsChildrenBeforeParent()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var log = new List<string>();
        var root = engine.Scene.CreateSuspended("root", null);
        var child = engine.Scene.CreateObject("child", root.Transform);
        var grandchild = engine.Scene.CreateObject("grandchild", child.Transform);
        var sibling = engine.Scene.CreateObject("sibling", root.Transform);
        foreach (var go in new[] { root, child, grandchild, sibling })
        {
            go.AddComponent<Recorder>().log = log;
        }

        Assert.Empty(log);
        engine.Scene.ReleaseSuspended(root);

        Assert.Equal(
            ["grandchild.Awake", "grandchild.OnEnable", "child.Awake", "child.OnEnable", "sibling.Awake", "sibling.OnEnable", "root.Awake", "root.OnEnable"],
            log);

        log.Clear();
        runner.RunFrame();
        Assert.Equal(8, log.Count);
        Assert.All(log.Take(4), e => Assert.EndsWith(".Start", e, StringComparison.Ordinal));

        log.Clear();
        GameObject.Destroy(root);
        Assert.False(child.IsAlive());
        runner.RunFrame();
        Assert.Equal(8, log.Count(e => e.EndsWith(".OnDisable", StringComparison.Ordinal) || e.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal(0, engine.Scene.RootCount);
    }
}
