using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Core;

/// <summary>
/// A singleton that creates its own scene object on first use: a root named after the type that
/// survives level loads. One placed in a scene registers itself as <see cref="SingletonBehaviour{T}"/> does.
/// </summary>
public abstract class AutoSingleton<T> : SingletonBehaviour<T> where T : AutoSingleton<T>, new()
{
    /// <summary>The ambient engine's instance, created on first use; reached through <see cref="EngineRuntime.Current"/>.</summary>
    public static new T Instance => GetOrCreate(EngineRuntime.Current);

    /// <summary>The live instance of <paramref name="engine"/>; allocates only when it creates one.</summary>
    public static T GetOrCreate(GameEngine engine)
    {
        var existing = Find(engine);
        if (existing is not null)
        {
            return existing;
        }

        // Built suspended so the creation hook runs once the component is attached and persistent,
        // and a hook that reads Instance finds this one instead of creating a second.
        var scene = engine.Scene;
        var owner = scene.CreateSuspended(typeof(T).Name, null);
        GameObject.DontDestroyOnLoad(owner);
        var created = owner.AddComponent<T>();
        scene.ReleaseSuspended(owner);
        return created;
    }
}
