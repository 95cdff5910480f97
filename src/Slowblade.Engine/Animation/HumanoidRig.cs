using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

/// <summary>
/// The humanoid bone map of a skeleton: which transform is the hips, the left hand and so on.
/// Bones are bound by name under this object (rig names such as "Left_Hand" or part names such as
/// "Part_UpperArm_L", see <see cref="HumanBones"/>) when the rig wakes, or set by the mannequin builder.
/// A bone counts as in the rig while it is alive and still hangs from the parent it had when bound
/// (and that parent is attached): a severed limb and everything below it drops out of the rig
/// without any call.
/// </summary>
public sealed class HumanoidRig : Component
{
    private readonly Transform?[] bones = new Transform?[HumanBones.Count];
    private readonly Transform?[] boundParents = new Transform?[HumanBones.Count];
    private readonly Vector3[] restPositions = new Vector3[HumanBones.Count];
    private bool bound;

    /// <summary>True once bones were bound (by name or by the builder).</summary>
    public bool IsBound => bound;

    protected internal override void Awake()
    {
        if (!bound)
        {
            BindByName();
        }
    }

    /// <summary>Finds every bone by name below this object (depth-first); missing bones stay unmapped.</summary>
    public void BindByName()
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var found = GameObject.FindInHierarchy(HumanBones.NameOf(bone)) ?? GameObject.FindInHierarchy(HumanBones.PartNameOf(bone));
            bones[i] = found?.Transform;
        }

        RecordBindPose();
    }

    /// <summary>Maps bones explicitly (the mannequin builder); null entries stay unmapped.</summary>
    public void Bind(ReadOnlySpan<Transform?> map)
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            bones[i] = i < map.Length ? map[i] : null;
        }

        RecordBindPose();
    }

    /// <summary>The mapped transform, attached or not; null when the rig has no such bone.</summary>
    public Transform? GetMappedBone(HumanBone bone) => bones[(int)bone];

    /// <summary>The bone's transform while it is part of the rig; null when unmapped, destroyed or severed.</summary>
    public Transform? GetBone(HumanBone bone) => IsInRig((int)bone) ? bones[(int)bone] : null;

    public bool IsInRig(HumanBone bone) => IsInRig((int)bone);

    /// <summary>The bone's local position when bound (the hips offset of clips is added to it).</summary>
    public Vector3 GetRestPosition(HumanBone bone) => restPositions[(int)bone];

    internal bool IsInRig(int index)
    {
        // Walk up the bound chain: O(depth), at most five steps for a hand.
        var i = index;
        while (i >= 0)
        {
            var t = bones[i];
            if (t is null || t.GameObject.IsDestroyed || !ReferenceEquals(t.Parent, boundParents[i]))
            {
                return false;
            }

            var p = HumanBones.ParentOf((HumanBone)i);
            if (p is null)
            {
                return true;
            }

            var pi = (int)p.Value;
            // A bone bound under a non-bone (a rig with gaps) ends the walk.
            if (!ReferenceEquals(bones[pi], boundParents[i]))
            {
                return true;
            }

            i = pi;
        }

        return true;
    }

    private void RecordBindPose()
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            boundParents[i] = bones[i]?.Parent;
            restPositions[i] = bones[i]?.LocalPosition ?? Vector3.Zero;
        }

        bound = true;
    }
}
