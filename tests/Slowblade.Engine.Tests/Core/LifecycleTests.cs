/*
 * Pins down when component hooks run and when destroyed objects vanish. Recorder components append
 * their hook names to a shared list, and the tests compare that list with an exact expected order.
 * Objects are built either suspended, so that no hook runs until release, or live, where Awake and
 * OnEnable run inside AddComponent. Frames are stepped by hand, which separates what happens at
 * once from what waits for the next frame or for the sweep that removes destroyed objects.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component, IUpdatable
    {
        /// <summary>
        /// Hands a log to a component whose Awake runs before AddComponent returns, when assigning
        /// log afterwards would be too late. It is per thread, so tests on other threads don't see
        /// it, and callers set it back to null so that later recorders stay silent.
        /// </summary>
        [ThreadStatic]
        public static List<string>? NextLog;

        /// <summary>
        /// Read once, during construction. With no log the hooks record nothing.
        /// </summary>
        public List<string>? log = NextLog;
        public Action? onUpdate;

        protected internal override void Awake() => log?.Add(Name + ".Awake");
        protected internal override void OnEnable() => log?.Add(Name + ".OnEnable");
        protected internal override void Start() => log?.Add(Name + ".Start");
        protected internal override void OnDisable() => log?.Add(Name + ".OnDisable");
        protected internal override void OnDestroy() => log?.Add(Name + ".OnDestroy");

        public void Update()
        {
            log?.Add(Name + ".Update");
            onUpdate?.Invoke();
        }
    }

    /// <summary>
    /// The suspended root holds back the hooks, which leaves time to assign the logs after
    /// AddComponent. The active state is set before release, so an inactive root is released
    /// without any hook having run.
    /// </summary>
    private static (GameObject Root, GameObject Child) BuildPair(GameEngine engine, List<string> log, bool active)
    {
        var root = engine.Scene.CreateSuspended("root", null);
        var child = engine.Scene.CreateObject("child", root.Transform);
        root.AddComponent<Recorder>().log = log;
        child.AddComponent<Recorder>().log = log;
        root.SetActive(active);
        engine.Scene.ReleaseSuspended(root);
        return (root, child);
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

        // Adding components under a suspended root must run nothing; the hooks come with the
        // release. Each object then gets Awake and OnEnable as a pair, after all its descendants
        // and before its parent.
        Assert.Empty(log);
        engine.Scene.ReleaseSuspended(root);

        Assert.Equal(
            ["grandchild.Awake", "grandchild.OnEnable", "child.Awake", "child.OnEnable", "sibling.Awake", "sibling.OnEnable", "root.Awake", "root.OnEnable"],
            log);

        log.Clear();
        runner.RunFrame();
        // Four Start calls and four Update calls, and no object may update before all four have
        // started.
        Assert.Equal(8, log.Count);
        Assert.All(log.Take(4), e => Assert.EndsWith(".Start", e, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("instantiate active", "child.Awake child.OnEnable root.Awake root.OnEnable | child.Start root.Start child.Update root.Update")]
    [InlineData("instantiate inactive", "|")]
    [InlineData("activate later", "| child.Awake child.OnEnable root.Awake root.OnEnable")]
    [InlineData("add at run time", "child.Awake child.OnEnable root.Awake root.OnEnable | extra.Awake extra.OnEnable")]
    [InlineData("deactivate", "child.Awake child.OnEnable root.Awake root.OnEnable | root.OnDisable child.OnDisable")]
    [InlineData("destroy parent", "child.Awake child.OnEnable root.Awake root.OnEnable | child.OnDisable child.OnDestroy root.OnDisable root.OnDestroy")]
    [InlineData("destroy after deactivate", "child.Awake child.OnEnable root.Awake root.OnEnable | root.OnDisable child.OnDisable child.OnDestroy root.OnDestroy")]
    [InlineData("destroy never activated", "|")]
    public void Scenario_RunsEachHookOnceInOrder(string scenario, string expected)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var log = new List<string>();
        // The pattern negates the whole group, so the three listed scenarios start inactive and
        // the others active.
        var startsActive = scenario is not ("instantiate inactive" or "activate later" or "destroy never activated");
        var (root, child) = BuildPair(engine, log, startsActive);
        // Hooks run by building go left of the bar in the expected text and those run by the
        // scenario go right. If both are empty, trimming leaves just the bar.
        var created = string.Join(' ', log);
        log.Clear();

        switch (scenario)
        {
            case "instantiate active":
            case "instantiate inactive":
                runner.RunFrame();
                break;
            case "activate later":
                root.SetActive(true);
                break;
            case "add at run time":
                Recorder.NextLog = log;
                // No frame follows, so only Awake and OnEnable are expected; Start has to wait for
                // one.
                engine.Scene.CreateObject("extra").AddComponent<Recorder>();
                Recorder.NextLog = null;
                break;
            case "deactivate":
                runner.RunFrame();
                // Drops the Start and Update entries of the first frame. The frame after
                // deactivation must then add nothing to the two OnDisable calls, which run parent
                // first, unlike OnDestroy.
                log.Clear();
                root.SetActive(false);
                runner.RunFrame();
                break;
            case "destroy parent":
            case "destroy never activated":
                // Destroying the root makes the child dead and unfindable at once, while the
                // object counts are checked only after a frame has swept them. The pair has not
                // yet run a frame, so Start never appears, and if it was never activated, neither
                // does OnDestroy.
                GameObject.Destroy(root);
                Assert.False(child.IsAlive());
                Assert.Null(engine.Scene.Find("child"));
                runner.RunFrame();
                Assert.Equal(0, engine.Scene.RootCount);
                Assert.Equal(0, engine.Scene.ObjectCount);
                break;
            case "destroy after deactivate":
                root.SetActive(false);
                GameObject.Destroy(root);
                runner.RunFrame();
                break;
        }

        Assert.Equal(expected, (created + " | " + string.Join(' ', log)).Trim());
    }

    [Fact]
    public void RuntimeComponent_StartsBeforeItsFirstUpdateOnTheNextFrame()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var log = new List<string>();
        var host = engine.Scene.CreateObject("host");
        var spawner = host.AddComponent<Recorder>();
        // Clears itself first so that only one object is spawned over the two frames. The spawner
        // was created with no log, so the list holds just the added object's hooks: Awake and
        // OnEnable inside the first frame, Start and one Update in the second.
        spawner.onUpdate = () =>
        {
            spawner.onUpdate = null;
            Recorder.NextLog = log;
            engine.Scene.CreateObject("added").AddComponent<Recorder>();
            Recorder.NextLog = null;
        };

        runner.RunFrames(2);

        Assert.Equal(["added.Awake", "added.OnEnable", "added.Start", "added.Update"], log);
    }

    [Fact]
    public void DestroyedDuringUpdates_DoesNotUpdateLaterInTheSameFrame()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var log = new List<string>();
        var killer = engine.Scene.CreateObject("killer").AddComponent<Recorder>();
        var victim = engine.Scene.CreateObject("victim").AddComponent<Recorder>();
        runner.RunFrame();
        // Assigned after the first frame, so the victim's earlier hooks are not recorded. The
        // killer was created first and updates first; a victim.Update entry would mean the
        // destroyed object still got its turn.
        victim.log = log;
        killer.onUpdate = () => GameObject.Destroy(victim.GameObject);

        runner.RunFrame();

        Assert.Equal(["victim.OnDisable", "victim.OnDestroy"], log);
    }

    [Fact]
    public void ChildMovedOutOfADestroyedParentBeforeTheSweep_LivesOn()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var log = new List<string>();
        var (root, child) = BuildPair(engine, log, active: true);
        var grandchild = engine.Scene.CreateObject("grandchild", child.Transform);
        runner.RunFrame();
        log.Clear();

        // Has no log, so its hooks don't show in the expected list. It is destroyed on its own
        // account and must go even though its object is rescued.
        var doomed = grandchild.AddComponent<Recorder>();
        GameObject.Destroy(root);
        Assert.False(child.IsAlive());
        GameObject.Destroy(doomed);
        // The child is dead only through its destroyed parent, so moving it out before the sweep
        // revives it and its grandchild.
        child.Transform.SetParent(null);
        Assert.True(child.IsAlive());
        Assert.True(grandchild.IsAlive());
        runner.RunFrame();

        // The rescued child still updates in this frame and the root doesn't; the root's hooks
        // come after the updates, when the sweep runs.
        Assert.Equal(["child.Update", "root.OnDisable", "root.OnDestroy"], log);
        Assert.Equal((1, 2), (engine.Scene.RootCount, engine.Scene.ObjectCount));
        Assert.True(child.ActiveInHierarchy);
        Assert.Null(grandchild.GetComponent<Recorder>());
        Assert.Empty(grandchild.Components);

        var late = engine.Scene.CreateObject("late");
        GameObject.Destroy(child);
        // The reverse case: moving a live object under a destroyed one makes it dead at once, and
        // the next sweep takes it too.
        late.Transform.SetParent(child.Transform);
        Assert.False(late.IsAlive());
        runner.RunFrame();
        Assert.Equal(0, engine.Scene.ObjectCount);
    }

    [Fact]
    public void DelayedDestroy_FallsDueInScaledTime()
    {
        var runner = HeadlessRunner.Create(frameTime: 0.1);
        using var engine = runner.Engine;
        var target = engine.Scene.CreateObject("target");
        GameObject.Destroy(target, 0.5f);
        // Twenty frames at scale 0 would be 2 s of unscaled time, four times the delay, yet must
        // not bring the destroy closer. At scale 1 the target is still there after five frames of
        // 0.1 s and must be gone after two more.
        engine.Time.TimeScale = 0f;
        runner.RunFrames(20);
        Assert.True(target.IsAlive());

        engine.Time.TimeScale = 1f;
        runner.RunFrames(5);
        Assert.True(target.IsAlive());
        runner.RunFrames(2);
        Assert.False(target.IsAlive());
        Assert.Equal(0, engine.Scene.ObjectCount);
    }
}
