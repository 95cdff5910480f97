using System.Collections;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Routines;

namespace Slowblade.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Hooks run on the main thread:
/// <see cref="Awake"/> once, when the object is first active in hierarchy (children before their
/// parent within one instantiation); <see cref="OnEnable"/>/<see cref="OnDisable"/> with
/// activation; <see cref="Start"/> before the first self-update (or at the next frame's update
/// phase for components that do not update themselves); <see cref="OnDestroy"/> at the end of the
/// frame in which the component or its object was destroyed. Only components implementing
/// <see cref="IUpdatable"/>, <see cref="ILateUpdatable"/> or <see cref="IFixedUpdatable"/> get
/// engine-driven per-frame callbacks.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    private bool enabled = true;
    internal bool destroyRequested;
    internal bool awakeCalled;
    internal bool live;
    internal bool startCalled;
    internal bool startQueued;
    internal bool destroyHookCalled;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached to a scene object yet.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public GameEngine Engine => GameObject.Scene.Engine;

    public override bool IsDestroyed => destroyRequested || gameObject is null || gameObject.IsDestroyed;

    /// <summary>Disabled components keep their state; their enable/disable hooks follow this flag.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            gameObject?.Scene.RefreshComponentLive(this);
        }
    }

    /// <summary>Enabled, awake and on an object that is active in hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    internal void Attach(GameObject owner) => gameObject = owner;

    internal bool IsAttached => gameObject is not null;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on every component of a new instance (of a template or a copy of a live object) once
    /// the whole instance is built, its configured values set and its inner references remapped,
    /// before any hook of the instance runs. Override to derive runtime state from configured
    /// fields that the constructor could not see.
    /// </summary>
    protected internal virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine hosted by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
