using System.Diagnostics.CodeAnalysis;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Core;

/// <summary>
/// A named node of the scene: an active flag, a <see cref="Core.Transform"/> and components.
/// Lookups skip destroyed objects and components; "in children" lookups walk the hierarchy
/// depth-first in child order, the object itself first.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyRequested;
    internal bool destroySelf;
    internal bool suspended;
    internal bool persistent;
    internal bool swept;

    // The component whose creation hook made this object under a parent: a copy of that
    // component's hierarchy runs the same hook, which builds the object again.
    internal Component? builtBy;

    /// <summary>Creates an active object at the root of the ambient runtime's scene.</summary>
    public GameObject(string name = "GameObject")
        : this(EngineRuntime.Current.Scene, name, null)
    {
    }

    /// <summary>Creates an active object in the ambient runtime's scene under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent)
        : this(parent?.GameObject.Scene ?? EngineRuntime.Current.Scene, name, parent)
    {
    }

    internal GameObject(Scene scene, string name, Transform? parent, bool suspended = false)
    {
        Scene = scene;
        Name = name;
        this.suspended = suspended;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent is not null)
        {
            builtBy = scene.Awakening;
            Transform.SetParentInternal(parent, worldPositionStays: false, refreshActivation: false);
            destroyRequested = parent.GameObject.destroyRequested;
        }
        else
        {
            scene.AddRoot(this);
        }

        scene.RefreshActivation(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public override bool IsDestroyed => destroyRequested;

    /// <summary>Free-form tag, compared by the game with plain string equality.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer index, 0–31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True when the object survives level loads (<see cref="Scene.DestroyAllExceptPersistent"/>).</summary>
    public bool IsPersistent => Transform.Root.GameObject.persistent;

    /// <summary>Components in the order they were added; read-only view, do not keep across frames.</summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Scene.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component)
    {
        if (destroyRequested)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first live component assignable to <typeparamref name="T"/> (class or interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T match && !c.destroyRequested)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (type.IsInstanceOfType(c) && !c.destroyRequested)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends every live component of this object assignable to <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].destroyRequested)
            {
                results.Add(match);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyRequested || (!includeInactive && !activeInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends matches depth-first in hierarchy order, this object first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (destroyRequested || (!includeInactive && !activeInHierarchy))
        {
            return;
        }

        GetComponents(results);
        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The nearest match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.destroyRequested || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The nearest match on an ancestor, excluding this object.</summary>
    public T? GetComponentInAncestors<T>(bool includeInactive = true) where T : class
        => Transform.Parent?.GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Depth-first search by name, this object included, inactive objects included.</summary>
    public GameObject? FindInHierarchy(string name)
    {
        if (destroyRequested)
        {
            return null;
        }

        if (Name == name)
        {
            return this;
        }

        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.FindInHierarchy(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and every descendant at the end of the frame; reads as absent at once.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        switch (target)
        {
            case GameObject go:
                go.Scene.Destroy(go, delaySeconds);
                break;
            case Component { IsAttached: true, destroyRequested: false } c:
                c.GameObject.Scene.Destroy(c, delaySeconds);
                break;
        }
    }

    /// <summary>Marks the root of this object as surviving <see cref="Scene.DestroyAllExceptPersistent"/>.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.Transform.Root.GameObject.persistent = true;
}
