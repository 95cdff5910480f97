/*
 * Keeps local position, rotation and scale as the source of truth and derives world values from
 * them on demand. A write changes the local fields and then calls MarkDirty, which flags the whole
 * subtree; a world read goes through Refresh, which brings the ancestors up to date before this
 * node. World-space setters first convert their value into the parent's space. Parent changes go
 * through SetParentInternal, which keeps the parent links, the child lists and the scene's root
 * list in step. Code that assigns a local field directly must call MarkDirty afterwards, or world
 * reads stay stale.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world
/// values. The frame is left-handed: x right, y up, z forward. Rotations compose as
/// world = parent × local (apply the local rotation first). Reading world values is cheap after the
/// first read; writing marks the subtree stale.
/// </summary>
public sealed partial class Transform
{
    /// <summary>
    /// In sibling order; each entry's parent field must point back here. Capacity 0 means a leaf
    /// allocates no array.
    /// </summary>
    internal readonly List<Transform> children = new(0);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    /// <summary>
    /// Starts true so that the first world read builds the cache. The matrix, position and rotation
    /// below are current only while this is false.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// Counts writes, not real changes: assigning the same value again still raises it.
    /// </summary>
    private int version;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Grows whenever this transform's world pose may have changed (own or ancestor write).</summary>
    public int Version => version;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Refresh builds its matrix with CreateFromQuaternion, which expects unit length;
            // other lengths would distort the world matrix.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees, roll (z) then pitch (x) then yaw (y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Recomputed from the quaternion, so the angles read back can differ from those written
        // while describing the same rotation.
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return position;
        }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, world x = 14 is stored as local
            // (14 - 10) / 2 = 2.
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return rotation;
        }
        set
        {
            // From world = parent × local follows local = inverse(parent) × world: with a parent
            // yaw of 90° and a wanted world yaw of 120°, the stored yaw is 30°.
            localRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale ignoring skew: the parent chain's scales multiplied component-wise.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Walks the ancestors on every read and uses no cache. Scales of 3 here and 2 on the
            // parent give 6.
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted anew on each read; keep the result in a local when transforming many
            // points.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Roll is taken from world up, so any roll the object had is not carried over.
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        // Both values are converted before the single MarkDirty, so the subtree is walked once,
        // where separate Position and Rotation writes would walk it twice.
        if (parent is null)
        {
            localPosition = worldPosition;
            localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(worldPosition);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
        }

        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        // Undo each level in turn: exact for any rotation and non-zero scale, no matrix inverse.
        var local = parent is null ? point : parent.InverseTransformPoint(point);
        // Reverses the order used in Refresh (scale, rotation, translation), so translation comes
        // off first and scale last. Only local fields are read, so the cache need not be current.
        local = Vector3.Transform(local - localPosition, Quaternion.Inverse(localRotation));
        return MathX.SafeDivide(local, localScale);
    }

    /// <summary>Rotates a direction; scale is ignored.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>
    /// Subtracting the converted origin cancels translation. For a root at x = 5 with scale 2,
    /// vector x = 4 gives -0.5 - (-2.5) = 2.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 vector) => InverseTransformPoint(vector) - InverseTransformPoint(Vector3.Zero);

    /// <summary>Rotates by Euler degrees in local space (after the current rotation).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Rotates about a world-space axis through the object's own position.</summary>
    public void RotateAboutWorldAxis(Vector3 worldAxis, float degrees)
        => Rotation = MathX.AngleAxis(degrees, worldAxis) * Rotation;

    /// <summary>Rotates the object's position and orientation about a world axis through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 worldAxis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, worldAxis);
        // The offset from the pivot is turned and added back: x = 3 about x = 1 by 180° on the y
        // axis lands at x = -1. The turn stands on the left of the rotation because its axis is in
        // world space.
        SetPositionAndRotation(point + Vector3.Transform(Position - point, q), q * Rotation);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // Within about 1e-6 units of the target there is no usable direction, so the current
        // rotation is kept.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(direction, worldUp);
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
        => SetParentInternal(newParent, worldPositionStays, refreshActivation: true);

    public int GetSiblingIndex() => parent is null ? GameObject.Scene.RootIndexOf(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.Scene.SetRootIndex(GameObject, index);
            return;
        }

        // Removal comes first, so the index counts among the remaining siblings: in A, B, C,
        // moving A to 1 gives B, A, C. Clamping to the reduced count lets int.MaxValue mean last.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Visual/Blade").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Takes the first live match at each level and never backtracks: if two children are named
        // "Visual" and only the second holds "Blade", "Visual/Blade" gives null.
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < current.children.Count; i++)
            {
                var child = current.children[i];
                if (child.Name == segment && !child.GameObject.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParentInternal relies on
        // that to refuse self-parenting.
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays, bool refreshActivation)
    {
        // Setting the same parent changes nothing: sibling order and version stay as they were.
        if (newParent == parent)
        {
            return;
        }

        // A cycle would keep Root, IsChildOf and MarkDirty from ever ending. Both checks run
        // before any link changes, so a throw leaves the hierarchy intact.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");
        }

        if (newParent is not null && newParent.GameObject.Scene != GameObject.Scene)
        {
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }

        // Must be read before relinking, because these getters follow the current parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var scene = GameObject.Scene;

        if (parent is null)
        {
            scene.RemoveRoot(GameObject);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            scene.AddRoot(GameObject);
        }
        else
        {
            newParent.children.Add(this);
        }

        // Otherwise the local values stay as they are and the object takes up that same local pose
        // under its new parent.
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPosition;
                localRotation = worldRotation;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPosition);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRotation);
                // Inverts LossyScale's product: a world scale of 6 under a parent of 2 becomes 3.
                // Like LossyScale it ignores skew.
                localScale = MathX.SafeDivide(worldScale, newParent.LossyScale);
            }
        }

        // Needed even when the local values are untouched, since the world pose now derives from
        // another parent.
        MarkDirty();
        if (refreshActivation)
        {
            // Comes last, so whatever the scene runs in response sees the final links and pose.
            scene.OnParentChanged(GameObject);
        }
    }

    /// <summary>
    /// Unlike SetParentInternal, this adds no root entry to the scene, sends no activation update
    /// and leaves the cached world values unmarked. A root is left untouched.
    /// </summary>
    internal void ClearParentForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
    }

    private void MarkDirty()
    {
        // Versions move on every write (physics compares them), so the walk always covers the subtree.
        version++;
        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        // Checking only this flag is enough: MarkDirty reaches all descendants and a refresh
        // updates ancestors first, so a clean node never sits below a stale one.
        if (!worldDirty)
        {
            return;
        }

        // Scale × rotation × translation written out: the rotation's rows scaled, the translation row set.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X;
        local.M12 *= localScale.X;
        local.M13 *= localScale.X;
        local.M21 *= localScale.Y;
        local.M22 *= localScale.Y;
        local.M23 *= localScale.Y;
        local.M31 *= localScale.Z;
        local.M32 *= localScale.Z;
        local.M33 *= localScale.Z;
        local.M41 = localPosition.X;
        local.M42 = localPosition.Y;
        local.M43 = localPosition.Z;
        if (parent is null)
        {
            localToWorld = local;
            position = localPosition;
            rotation = localRotation;
        }
        else
        {
            // This getter refreshes the parent, which makes the direct read of parent.rotation
            // below current; keep it first.
            var parentMatrix = parent.LocalToWorldMatrix;
            // Matrices here act on row vectors, so local stands on the left, while the quaternion
            // product below has the parent on the left. Both apply the local transform first.
            localToWorld = local * parentMatrix;
            position = Vector3.Transform(localPosition, parentMatrix);
            // Normalising keeps rounding errors from building up along deep hierarchies.
            rotation = Quaternion.Normalize(parent.rotation * localRotation);
        }

        worldDirty = false;
    }
}
