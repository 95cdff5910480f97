using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Core;

/// <summary>
/// A component that registers itself as its engine's one instance when created (its creation
/// hook) and destroys a duplicate's scene object. The registration lives in the engine's
/// <see cref="GameEngine.Services"/>, so parallel runs never share it; a destroyed instance reads
/// as absent at once.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    /// <summary>The ambient engine's live instance, or null; reached through <see cref="EngineRuntime.Current"/>.</summary>
    public static T? Instance => Find(EngineRuntime.Current);

    /// <summary>True when this copy found another live instance and destroyed its own scene object.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The live instance registered with <paramref name="engine"/>, or null. Does not allocate.</summary>
    public static T? Find(GameEngine engine)
    {
        var registered = engine.Services.Get<T>();
        return registered.IsAlive() ? registered : null;
    }

    protected internal sealed override void Awake()
    {
        var existing = Find(Engine);
        if (existing is not null && !ReferenceEquals(existing, this))
        {
            IsDuplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }

        Engine.Services.Set((T)this);
        OnSingletonAwake();
    }

    /// <summary>The creation hook of the registered instance; duplicates never reach it.</summary>
    protected virtual void OnSingletonAwake()
    {
    }
}
