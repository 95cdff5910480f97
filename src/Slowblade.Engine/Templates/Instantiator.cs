/*
 * Turns a template or a live object into a new hierarchy in the scene. Instantiate either hands
 * the root to a code template's builder or makes two passes over a flat object array, first
 * creating objects and components, then assigning values. Copy does likewise: CopyObject
 * recursively creates the counterparts and fills the context, then CopyMembers transfers values.
 * Both end by notifying components where they did the configuring, and release the root last; if
 * building throws, they destroy the partial root and rethrow.
 */
using System.Buffers;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Templates;

/// <summary>
/// Builds instances of templates and copies of live objects for one scene. Every new hierarchy is
/// built under a suspended root: objects, components, configured values and references first, then
/// <see cref="Component.OnCopied"/> on each component, then the root is released and the creation
/// hooks run (children before parents). Instantiating again from inside a hook is allowed.
/// </summary>
internal sealed partial class Instantiator
{
    private readonly Scene scene;
    /// <summary>
    /// Idle copy contexts for reuse. A Copy started from inside OnCopied finds the outer context
    /// already popped, so it takes another and the two never mix.
    /// </summary>
    private readonly Stack<CopyContext> contexts = new();

    public Instantiator(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>
    /// <paramref name="pose"/>: null keeps the template root's local pose; world or local places the
    /// root at (<paramref name="position"/>, <paramref name="rotation"/>) in that space.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent, PoseSpace? pose, Vector3 position, Quaternion rotation)
    {
        if (template.Build is { } build)
        {
            var codeRoot = scene.CreateSuspended(template.Name, parent);
            // Placed before the builder runs, so the builder sees the final pose.
            Place(codeRoot.Transform, pose, position, rotation);

            try
            {
                build(codeRoot);
            }
            catch
            {
                GameObject.Destroy(codeRoot);
                throw;
            }

            scene.ReleaseSuspended(codeRoot);
            return codeRoot;
        }

        var plan = template.Objects;
        // A template with neither a builder nor objects has not been completed, so there is
        // nothing to create.
        if (plan.Length == 0)
        {
            throw new InvalidOperationException(template + " has not finished loading.");
        }

        // A rented array may be longer than asked for, so the loops are bounded by plan.Length.
        var objects = ArrayPool<GameObject>.Shared.Rent(plan.Length);
        GameObject? root = null;
        try
        {
            for (var i = 0; i < plan.Length; i++)
            {
                var spec = plan[i];
                // Entry 0 is the root. Each later entry must name a parent with a smaller index,
                // because only those slots are filled: entry 3 with Parent 1 reads objects[1],
                // created two steps earlier.
                var go = i == 0 ? scene.CreateSuspended(spec.Name, parent) : scene.CreateObject(spec.Name, objects[spec.Parent].Transform);
                root ??= go;
                objects[i] = go;
                var transform = go.Transform;
                transform.SetLocalPositionAndRotation(spec.Position, spec.Rotation);
                transform.LocalScale = spec.Scale;
                if (spec.Tag is not null)
                {
                    go.Tag = spec.Tag;
                }

                go.Layer = spec.Layer;
                if (!spec.Active)
                {
                    go.SetActive(false);
                }

                var components = spec.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    // Attached in plan order, because the assignment pass matches live components
                    // to planned ones by index.
                    var component = go.AttachComponent((Component)components[j].Type.Factory!());
                    if (!components[j].Enabled)
                    {
                        component.Enabled = false;
                    }
                }
            }

            // Overrides the root's template pose set in the loop when a pose is given; the
            // template's scale stays.
            Place(root!.Transform, pose, position, rotation);

            for (var i = 0; i < plan.Length; i++)
            {
                var components = plan[i].Components;
                var live = objects[i].Components;
                for (var j = 0; j < components.Count; j++)
                {
                    var assignments = components[j].Assignments;
                    for (var k = 0; k < assignments.Count; k++)
                    {
                        // Runs only once every object and component exists, so a value may refer
                        // to an object that comes later in the plan.
                        assignments[k].Member.Set(live[j], assignments[k].Value.Produce(objects));
                    }
                }
            }

            // A separate pass, so that OnCopied finds the other components of the hierarchy
            // configured too.
            for (var i = 0; i < plan.Length; i++)
            {
                var live = objects[i].Components;
                for (var j = 0; j < live.Count; j++)
                {
                    NotifyCopied(live[j]);
                }
            }
        }
        catch
        {
            if (root is not null)
            {
                GameObject.Destroy(root);
            }

            throw;
        }
        finally
        {
            // Drops the references before the array goes back to the shared pool, which would
            // otherwise keep the objects reachable.
            Array.Clear(objects, 0, plan.Length);
            ArrayPool<GameObject>.Shared.Return(objects);
        }

        // Comes after the array has been returned, so a creation hook that instantiates again does
        // not compete for it.
        scene.ReleaseSuspended(root!);
        return root!;
    }

    /// <summary>Copies <paramref name="original"/>'s hierarchy; <paramref name="counterpartOf"/>'s copy comes back in <paramref name="counterpart"/>.</summary>
    public GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays, bool hasPose, Vector3 position, Quaternion rotation, EngineObject? counterpartOf, out EngineObject? counterpart)
    {
        var context = contexts.Count > 0 ? contexts.Pop() : new CopyContext();
        GameObject? root = null;
        try
        {
            root = scene.CreateSuspended(original.Name, parent);
            context.Root = root;
            var source = original.Transform;
            var target = root.Transform;
            if (hasPose)
            {
                // The given pose is in world space even under a parent; the local scale is carried
                // over unchanged.
                target.SetPositionAndRotation(position, rotation);
                target.LocalScale = source.LocalScale;
            }
            else if (parent is null || worldPositionStays)
            {
                // Also taken without a parent, whatever worldPositionStays says. The scale is
                // divided by the parent's so that the world size stays: a source scale of 3 under
                // a parent scale of 2 gives a local 1.5.
                target.SetPositionAndRotation(source.Position, source.Rotation);
                target.LocalScale = MathX.SafeDivide(source.LossyScale, parent?.LossyScale ?? Vector3.One);
            }
            else
            {
                target.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
                target.LocalScale = source.LocalScale;
            }

            // Fills Map and Pairs for the whole hierarchy before any member is copied, so a
            // component can refer to one that is visited later.
            CopyObject(original, root, context);
            for (var i = 0; i < context.Pairs.Count; i++)
            {
                var (from, to) = context.Pairs[i];
                CopyMembers(TypePlan.Of(from.GetType()), from, to, context);
            }

            for (var i = 0; i < context.Pairs.Count; i++)
            {
                NotifyCopied(context.Pairs[i].Copy);
            }

            // Must be read before the context is cleared. The result is null when nothing was
            // asked for or when that object was not copied, such as a component left out for want
            // of a constructor.
            counterpart = counterpartOf is not null && context.Map.TryGetValue(counterpartOf, out var found) ? (EngineObject)found : null;
        }
        catch
        {
            if (root is not null)
            {
                GameObject.Destroy(root);
            }

            throw;
        }
        finally
        {
            // Cleared before it is pushed, on failure too, so the next Copy starts with an empty
            // map and no source objects are held.
            context.Clear();
            contexts.Push(context);
        }

        scene.ReleaseSuspended(root);
        return root;
    }

    /// <summary>
    /// A null pose changes nothing, leaving the transform as the caller set it.
    /// </summary>
    private static void Place(Transform transform, PoseSpace? pose, Vector3 position, Quaternion rotation)
    {
        if (pose == PoseSpace.World)
        {
            transform.SetPositionAndRotation(position, rotation);
        }
        else if (pose == PoseSpace.Local)
        {
            transform.SetLocalPositionAndRotation(position, rotation);
        }
    }

    /// <summary>
    /// Creates the counterparts of one object and, recursively, its children, recording each pair.
    /// Component values are left for the caller to copy. The target must already be named and
    /// placed.
    /// </summary>
    private void CopyObject(GameObject from, GameObject to, CopyContext context)
    {
        context.Map[from] = to;
        context.Map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        if (!from.ActiveSelf)
        {
            to.SetActive(false);
        }

        var components = from.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var source = components[i];
            if (source.IsDestroyed)
            {
                continue;
            }

            var plan = TypePlan.Of(source.GetType());
            if (plan.Factory is null)
            {
                // The rest of the copy goes on. As the component gets no Map entry, references to
                // it in the copy still point at the source component.
                scene.Engine.Log.Error("Copy of '" + from.Name + "' leaves out " + source.GetType().Name + ": it has no parameterless constructor.", from);
                continue;
            }

            var copy = to.AttachComponent((Component)plan.Factory());
            if (!source.Enabled)
            {
                copy.Enabled = false;
            }

            context.Map[source] = copy;
            context.Pairs.Add((source, copy));
        }

        var transform = from.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            // The new root is skipped because it may itself sit inside the hierarchy being copied,
            // when the parent does; walking into it would copy the copy. RebuiltByCopy relies on
            // this object's components being mapped before its children are visited.
            if (child.GameObject.IsDestroyed || child.GameObject == context.Root || RebuiltByCopy(child.GameObject, context))
            {
                continue;
            }

            var childCopy = scene.CreateObject(child.Name, to.Transform);
            childCopy.Transform.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
            childCopy.Transform.LocalScale = child.LocalScale;
            CopyObject(child.GameObject, childCopy, context);
        }
    }

    // Parts a component built in its creation hook are runtime state: the copy of that component
    // builds its own when it wakes, so copying them too would leave the copy with two sets.
    private static bool RebuiltByCopy(GameObject child, CopyContext context)
        => child.builtBy is { } builder && !builder.IsDestroyed && context.Map.ContainsKey(builder);

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing OnCopied neither stops the others
    /// nor destroys the new hierarchy.
    /// </summary>
    private void NotifyCopied(Component component)
    {
        try
        {
            component.OnCopied();
        }
        catch (Exception e)
        {
            scene.Engine.Log.Exception(e, component);
        }
    }
}
