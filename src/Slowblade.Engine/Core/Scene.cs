/*
 * Keeps each object's activation, update registration, start hook and destruction in step with the
 * hierarchy. A change of active state, parent or components arrives through RefreshActivation,
 * OnParentChanged or OnComponentAdded, and Propagate and ActivateComponent turn it into creation,
 * enable and disable hooks. RefreshComponentLive puts live components in the update lists and
 * queues their first start, which RunStarts then runs. Destroying happens in two steps: Destroy
 * marks and queues, and FlushDestroyed later runs the hooks and takes objects out of the
 * hierarchy. Hooks can re-enter this code, so flags are set before a hook is called.
 */
using System.Buffers;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Core;

/// <summary>
/// The hierarchy of live scene objects and the bookkeeping of their lifecycle: activation,
/// self-updating lists, the start queue and deferred destruction. Owned by a <see cref="GameEngine"/>.
/// </summary>
public sealed partial class Scene : IDisposable
{
    /// <summary>
    /// Objects without a parent. The order matters: searches walk it from the front, and
    /// SetRootIndex can move an entry.
    /// </summary>
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> pendingObjectDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    /// <summary>
    /// DueTime is Engine.Time.Time plus the delay: a request made at 12.0 with a delay of 1.5 falls
    /// due at 13.5. An entry may outlive its target; the guards in Destroy and DestroyNow then make
    /// it do nothing.
    /// </summary>
    private readonly List<(EngineObject Target, double DueTime)> delayedDestroys = new();
    // Room for a crowd, its knives and a full blood pool coming alive at once: a list growing in
    // the frame a volley kills everyone would allocate there.
    private readonly List<Component> startQueue = new(1024);
    /// <summary>
    /// The three update lists hold components while their live flag is set. Register and Unregister
    /// are called only where that flag flips, which keeps a component from being entered twice.
    /// </summary>
    private readonly BehaviourList<IUpdatable> updatables = new(2048);
    private readonly BehaviourList<ILateUpdatable> lateUpdatables = new();
    private readonly BehaviourList<IFixedUpdatable> fixedUpdatables = new();
    private int objectCount;

    internal Scene(GameEngine engine)
    {
        Engine = engine;
    }

    public GameEngine Engine { get; }

    /// <summary>Live objects created in this scene and not yet swept.</summary>
    public int ObjectCount => objectCount;

    public int RootCount => roots.Count;
    public GameObject GetRoot(int index) => roots[index];

    /// <summary>Creates an active object; with a parent it starts at the parent's origin.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>The component whose creation hook is running (innermost), if any.</summary>
    internal Component? Awakening { get; private set; }

    /// <summary>
    /// Creates an object whose creation hooks wait until <see cref="ReleaseSuspended"/>: the template
    /// instantiator builds a whole hierarchy under it first, so hooks see complete parts.
    /// </summary>
    internal GameObject CreateSuspended(string name, Transform? parent) => new(this, name, parent, suspended: true);

    /// <summary>
    /// Clearing the flag alone runs nothing; the refresh then activates the finished hierarchy in
    /// one pass. Under an inactive parent the hooks still wait until that parent is activated.
    /// </summary>
    internal void ReleaseSuspended(GameObject root)
    {
        root.suspended = false;
        RefreshActivation(root);
    }

    /// <summary>
    /// Returns the first match depth-first in root order. Unless inactive objects are included, an
    /// inactive object hides its whole subtree from the search.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every match in hierarchy order (roots in creation order).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Depth-first over every root, inactive objects included.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].FindInHierarchy(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys every root that is not persistent (a level load).</summary>
    public void DestroyAllExceptPersistent()
    {
        // Only marks and queues the roots; they stay in the list, and their hooks wait, until
        // FlushDestroyed.
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].persistent)
            {
                Destroy(roots[i], 0f);
            }
        }
    }

    public void Destroy(GameObject target, float delaySeconds)
    {
        // Tests the object's own request, not the mark inherited from a dying parent. A child
        // already marked through its parent can thus be destroyed in its own right, and still goes
        // if it is moved out before the sweep.
        if (target.destroySelf)
        {
            return;
        }

        // A delayed request leaves the target unmarked, so it stays visible to lookups until it
        // falls due. Zero and negative delays act at once.
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, Engine.Time.Time + delaySeconds));
            return;
        }

        target.destroySelf = true;
        // Marks the whole subtree but leaves activeInHierarchy and the live flags alone, so
        // disable hooks run in the sweep and not inside this call.
        MarkDestroyed(target);
        pendingObjectDestroys.Add(target);
    }

    public void Destroy(Component target, float delaySeconds)
    {
        // Its own request, not the object's: a component whose object is rescued from a dying
        // parent before the sweep must still go if it was destroyed itself.
        if (target.destroyRequested)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, Engine.Time.Time + delaySeconds));
            return;
        }

        // The component stays attached and registered until FlushDestroyed; until then the update
        // walks and lookups skip it by its mark.
        target.destroyRequested = true;
        pendingComponentDestroys.Add(target);
    }

    /// <summary>Destroys everything, persistent objects included, and runs the destroy hooks now.</summary>
    public void Dispose()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            // A root that already has its own request is in the pending list, so it is not queued
            // again.
            if (!roots[i].destroySelf)
            {
                roots[i].destroySelf = true;
                MarkDestroyed(roots[i]);
                pendingObjectDestroys.Add(roots[i]);
            }
        }

        // Must come before the flush, which would otherwise look through these entries although
        // their targets are going anyway.
        delayedDestroys.Clear();
        FlushDestroyed();
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void Register(GameObject go) => objectCount++;

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Does nothing for an object that is not a root. The index is clamped after the removal,
        // against the shortened list: with 3 roots, index 5 is clamped to 2, the last place.
        if (roots.Remove(go))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }

    internal void OnParentChanged(GameObject go)
    {
        // The order matters. Propagate reads destroyRequested, so the inherited mark must be
        // settled first, and listeners must have reacted to the new parent before activation hooks
        // run.
        RefreshInheritedDestroy(go);
        NotifyParentChanged(go);
        RefreshActivation(go);
    }

    internal void RefreshActivation(GameObject go)
    {
        // Looking one level up is enough, because the parent's activeInHierarchy already accounts
        // for its own ancestors.
        var parent = go.Transform.Parent;
        Propagate(go, parent is null || parent.GameObject.activeInHierarchy);
    }

    internal void OnComponentAdded(Component component)
    {
        // On an inactive object the component just waits; Propagate creates it when the object is
        // first activated.
        if (component.GameObject.activeInHierarchy)
        {
            ActivateComponent(component);
        }
    }

    internal void RefreshComponentLive(Component component)
    {
        var go = component.GameObject;
        // A component is live only when it has been created, is enabled, sits on an active object
        // and is not destroyed. Comparing this with the stored flag makes repeated calls harmless,
        // so enable and disable hooks come strictly in turn.
        var shouldBeLive = component.awakeCalled && component.Enabled && go.activeInHierarchy && !component.IsDestroyed;
        if (shouldBeLive == component.live)
        {
            return;
        }

        component.live = shouldBeLive;
        if (shouldBeLive)
        {
            Register(component);
            Call(component, Hook.Enable);
            // The start hook runs once in a component's life. startQueued prevents a second entry
            // when the component is switched off and on again before the queue is run.
            if (!component.startCalled && !component.startQueued)
            {
                component.startQueued = true;
                startQueue.Add(component);
            }
        }
        else
        {
            Unregister(component);
            Call(component, Hook.Disable);
        }
    }

    /// <summary>Runs pending start hooks; called before fixed updates and before self-updates.</summary>
    internal void RunStarts()
    {
        // Count is read again on each pass, so components that come alive inside a start hook are
        // started in this same run.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even when the start is skipped: a component that was disabled in the
            // meantime can then queue again when it is next enabled.
            c.startQueued = false;

            // Destroyed before its first update: it reads as absent, so it never starts.
            if (c.live && !c.startCalled && !c.IsDestroyed)
            {
                c.startCalled = true;
                Call(c, Hook.Start);
            }
        }

        startQueue.Clear();
    }

    internal void RunFixedUpdates()
    {
        // The count is fixed for the whole walk, and emptied slots read as null. The cast to
        // Component holds because Register takes only components.
        var count = fixedUpdatables.BeginIteration();
        for (var i = 0; i < count; i++)
        {
            var item = fixedUpdatables[i];
            if (item is null || ((Component)item).IsDestroyed)
            {
                continue;
            }

            try
            {
                item.FixedUpdate();
            }
            catch (Exception e)
            {
                // Logging here keeps one failing component from stopping the updates of those
                // after it.
                Engine.Log.Exception(e, item);
            }
        }

        fixedUpdatables.EndIteration();
    }

    // Skipping destroyed items keeps "reads as absent at once" true for the rest of the frame:
    // what another update destroyed earlier in the same walk gets no further callbacks.
    internal void RunUpdates()
    {
        var count = updatables.BeginIteration();
        for (var i = 0; i < count; i++)
        {
            var item = updatables[i];
            if (item is null || ((Component)item).IsDestroyed)
            {
                continue;
            }

            try
            {
                item.Update();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, item);
            }
        }

        updatables.EndIteration();
    }

    internal void RunLateUpdates()
    {
        // Same walk as RunUpdates. A component destroyed during the update phase is skipped here
        // too, although it is still registered.
        var count = lateUpdatables.BeginIteration();
        for (var i = 0; i < count; i++)
        {
            var item = lateUpdatables[i];
            if (item is null || ((Component)item).IsDestroyed)
            {
                continue;
            }

            try
            {
                item.LateUpdate();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, item);
            }
        }

        lateUpdatables.EndIteration();
    }

    /// <summary>Due delayed destroys (scaled time), then every pending destroy with its hooks.</summary>
    internal void FlushDestroyed()
    {
        if (delayedDestroys.Count > 0)
        {
            // Walked backwards so that RemoveAt does not shift entries still to be visited.
            // Several entries due together are therefore queued last added first.
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (Engine.Time.HasReached(due))
                {
                    delayedDestroys.RemoveAt(i);
                    switch (target)
                    {
                        case GameObject go:
                            Destroy(go, 0f);
                            break;
                        case Component c:
                            Destroy(c, 0f);
                            break;
                    }
                }
            }
        }

        // Destroy hooks may destroy more; both lists are walked by index until they stop growing.
        var o = 0;
        var k = 0;
        // Example: component A is pending and its destroy hook destroys object B. The component
        // loop ends with k = 1, the object loop then sweeps B, and if B's hooks destroy component
        // C, the outer loop goes round again for it.
        while (o < pendingObjectDestroys.Count || k < pendingComponentDestroys.Count)
        {
            for (; k < pendingComponentDestroys.Count; k++)
            {
                var c = pendingComponentDestroys[k];
                // A component on a dying object is left to DestroyNow, which tears it down
                // together with the object's others.
                if (c.GameObject.destroyRequested)
                {
                    continue;
                }

                // Hooks run before detaching, so the component is still in its object's list while
                // they run.
                TearDown(c);
                c.GameObject.DetachComponent(c);
            }

            for (; o < pendingObjectDestroys.Count; o++)
            {
                DestroyNow(pendingObjectDestroys[o]);
            }
        }

        pendingObjectDestroys.Clear();
        pendingComponentDestroys.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        var transform = go.Transform;
        // An object can be reached twice, once through its parent's sweep and once through its own
        // request. The flag keeps the second visit from lowering objectCount again.
        if (go.swept)
        {
            return;
        }

        go.swept = true;

        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            // Destroy hooks may take away further children, leaving the index past the end of the
            // shorter list.
            if (i < transform.ChildCount)
            {
                DestroyNow(transform.GetChild(i));
            }
        }

        // Runs after the children are gone, so an owner's destroy hooks come after those of its
        // parts.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            TearDown(components[i]);
        }

        go.activeInHierarchy = false;
        if (transform.Parent is null)
        {
            RemoveRoot(go);
        }
        else
        {
            transform.ClearParentForDestroy();
        }

        objectCount--;
    }

    private void DestroyNow(Transform t) => DestroyNow(t.GameObject);

    private void TearDown(Component c)
    {
        // Also marks components that go only because their object does, so each reads as destroyed
        // in its own right.
        c.destroyRequested = true;
        if (c.live)
        {
            c.live = false;
            Unregister(c);
            Call(c, Hook.Disable);
        }

        // Comes after the disable hook, so routines started inside that hook are stopped as well.
        Engine.Routines.StopAll(c);
        // A component that was never activated had no creation hook, so it gets no destroy hook
        // either.
        if (c.awakeCalled && !c.destroyHookCalled)
        {
            c.destroyHookCalled = true;
            Call(c, Hook.Destroy);
        }
    }

    /// <summary>
    /// An object reads as destroyed when it or an ancestor was destroyed this frame. Moved out from
    /// under a destroyed parent before the sweep, it lives on (the sweep walks the hierarchy as it
    /// is then); moved under one, it goes with it.
    /// </summary>
    private static void RefreshInheritedDestroy(GameObject go)
    {
        var parent = go.Transform.Parent;
        var marked = go.destroySelf || (parent is not null && parent.GameObject.destroyRequested);
        // A swept object keeps its mark; its hooks have run or are running, so moving it cannot
        // bring it back.
        if (marked == go.destroyRequested || go.swept)
        {
            return;
        }

        if (marked)
        {
            MarkDestroyed(go);
        }
        else
        {
            Unmark(go);
        }
    }

    private static void Unmark(GameObject go)
    {
        go.destroyRequested = false;
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            // Example: P holds A, which holds B; P and B were both destroyed. Moving A to the root
            // clears A's mark, but B and everything below it stay marked.
            if (!children[i].GameObject.destroySelf)
            {
                Unmark(children[i].GameObject);
            }
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyRequested = true;
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].GameObject);
        }
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        // A suspended or destroyed object counts as inactive whatever its own flag says, and that
        // holds its descendants inactive too.
        var newActive = parentActive && go.ActiveSelf && !go.suspended && !go.destroyRequested;
        // No change here means none below, since descendants depend on this object only through
        // this value.
        if (newActive == go.activeInHierarchy)
        {
            return;
        }

        go.activeInHierarchy = newActive;
        var childCount = go.Transform.ChildCount;
        // Hooks may add, move or remove children during the walk, so it runs over a copy. The
        // rented array can be longer than asked for; only the first childCount slots are valid.
        var snapshot = childCount == 0 ? Array.Empty<Transform>() : ArrayPool<Transform>.Shared.Rent(childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                snapshot[i] = go.Transform.GetChild(i);
            }

            if (newActive)
            {
                // Children first: an owner's creation hook sees its parts already created.
                for (var i = 0; i < childCount && go.activeInHierarchy; i++)
                {
                    // A child moved away by an earlier hook no longer takes its state from this
                    // object.
                    if (snapshot[i].Parent == go.Transform)
                    {
                        Propagate(snapshot[i].GameObject, true);
                    }
                }

                var components = go.Components;
                // The loop ends if a hook deactivates the object. A component added by a hook is
                // activated at once by OnComponentAdded; reaching it again here changes nothing.
                for (var i = 0; i < components.Count && go.activeInHierarchy; i++)
                {
                    ActivateComponent(components[i]);
                }
            }
            else
            {
                // The reverse of activation: the owner's disable hooks run before those of its
                // children.
                var components = go.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    RefreshComponentLive(components[i]);
                    // Routines end when the object goes inactive, even those of components that
                    // were not live.
                    Engine.Routines.StopAll(components[i]);
                }

                for (var i = 0; i < childCount; i++)
                {
                    if (snapshot[i].Parent == go.Transform)
                    {
                        Propagate(snapshot[i].GameObject, false);
                    }
                }
            }
        }
        finally
        {
            if (childCount > 0)
            {
                // A pooled array that kept these references would hold destroyed objects in
                // memory.
                Array.Clear(snapshot, 0, childCount);
                ArrayPool<Transform>.Shared.Return(snapshot);
            }
        }
    }

    private void ActivateComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.awakeCalled)
        {
            // Set before the hook runs, so re-entering activation from inside it cannot run it
            // twice; a hook that throws is not retried.
            component.awakeCalled = true;
            // Creation hooks nest. If A's hook creates an object whose component B wakes,
            // Awakening is B during B's hook and A again afterwards, so the next object A creates
            // under a parent records A in builtBy.
            var outer = Awakening;
            Awakening = component;
            try
            {
                Call(component, Hook.Awake);
            }
            finally
            {
                Awakening = outer;
            }
        }

        RefreshComponentLive(component);
    }

    private static void NotifyParentChanged(GameObject go)
    {
        // No check for active or destroyed state: inactive components are told as well, since they
        // too have a new ancestor.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IParentChangedListener listener)
            {
                try
                {
                    listener.OnParentChanged();
                }
                catch (Exception e)
                {
                    go.Scene.Engine.Log.Exception(e, components[i]);
                }
            }
        }

        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            NotifyParentChanged(children[i].GameObject);
        }
    }

    private void Register(Component c)
    {
        // Separate tests, not a choice: a component may implement several of these interfaces and
        // then joins each matching list. Unregister must mirror them.
        if (c is IUpdatable u)
        {
            updatables.Add(u);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdatables.Add(l);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdatables.Add(f);
        }
    }

    private void Unregister(Component c)
    {
        if (c is IUpdatable u)
        {
            updatables.Remove(u);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdatables.Remove(l);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdatables.Remove(f);
        }
    }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    c.Awake();
                    break;
                case Hook.Enable:
                    c.OnEnable();
                    break;
                case Hook.Start:
                    c.Start();
                    break;
                case Hook.Disable:
                    c.OnDisable();
                    break;
                case Hook.Destroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            // Exceptions end here, so the caller's remaining steps still run: a component whose
            // creation hook throws still goes live, and a failing destroy hook does not stop the
            // sweep.
            Engine.Log.Exception(e, c);
        }
    }

    private enum Hook
    {
        Awake,
        Enable,
        Start,
        Disable,
        Destroy,
    }
}
