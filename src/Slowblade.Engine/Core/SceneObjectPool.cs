using System.Numerics;

namespace Slowblade.Engine.Core;

/// <summary>
/// A pool of scene objects kept under one inactive root. Pooled objects are built under that root,
/// so their creation hooks run at their first get (first activation), and every
/// get/release runs their enable/disable hooks. Released objects beyond the maximum are destroyed;
/// a pooled object destroyed from outside is skipped.
/// </summary>
public sealed class SceneObjectPool : IDisposable
{
    private readonly Func<Transform, GameObject> create;
    private readonly GameObject holder;
    private readonly ObjectPool<GameObject> pool;

    /// <param name="scene">The scene the objects live in.</param>
    /// <param name="name">Name of the inactive root that holds waiting objects.</param>
    /// <param name="create">Builds one object under the given (inactive) parent.</param>
    /// <param name="maximumKept">Most waiting objects kept.</param>
    public SceneObjectPool(Scene scene, string name, Func<Transform, GameObject> create, int maximumKept = 256)
    {
        this.create = create;
        holder = scene.CreateObject(name);
        holder.SetActive(false);
        pool = new ObjectPool<GameObject>(Create, null, OnRelease, OnDestroy, maximumKept, static go => go.IsAlive());
    }

    public int MaximumKept => pool.MaximumKept;
    public int CreatedCount => pool.CreatedCount;
    public int ActiveCount => pool.ActiveCount;
    public int InactiveCount => pool.InactiveCount;
    public int GetCount => pool.GetCount;
    public int ReleaseCount => pool.ReleaseCount;

    /// <summary>The inactive root under which waiting objects sit.</summary>
    public Transform Holder => holder.Transform;

    public void Prewarm(int count) => pool.Prewarm(count);

    /// <summary>An active object under <paramref name="parent"/> (a root when null) with its local pose kept.</summary>
    public GameObject Get(Transform? parent = null) => Take(parent, null, null);

    /// <summary>An active object under <paramref name="parent"/> at the given local pose, set before its enable hooks run.</summary>
    public GameObject Get(Transform? parent, Vector3 localPosition, Quaternion localRotation) => Take(parent, localPosition, localRotation);

    /// <summary>Deactivates the object and keeps it under the holder (or destroys it when the pool is full).</summary>
    public void Release(GameObject item)
    {
        if (!item.IsAlive())
        {
            return;
        }

        pool.Release(item);
    }

    public void Dispose()
    {
        pool.Clear();
        GameObject.Destroy(holder);
    }

    private GameObject Take(Transform? parent, Vector3? localPosition, Quaternion? localRotation)
    {
        var item = pool.Get();
        if (localPosition is { } position && localRotation is { } rotation)
        {
            item.Transform.SetLocalPositionAndRotation(position, rotation);
        }

        item.Transform.SetParent(parent, worldPositionStays: false);
        item.SetActive(true);
        return item;
    }

    private GameObject Create()
    {
        var item = create(holder.Transform);
        if (item.Transform.Parent != holder.Transform)
        {
            item.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }

        return item;
    }

    private void OnRelease(GameObject item)
    {
        if (item.Transform.Parent != holder.Transform)
        {
            item.Transform.SetParent(holder.Transform, worldPositionStays: false);
        }
    }

    private static void OnDestroy(GameObject item) => GameObject.Destroy(item);
}
