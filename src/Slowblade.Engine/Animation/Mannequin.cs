using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Builds a humanoid figure of primitives under its object when it wakes (templates configure it by
/// its fields): named bones (see <see cref="HumanBones"/>) mapped by a <see cref="HumanoidRig"/>, a
/// mesh per segment, and, with <see cref="buildPhysics"/>, a collider per segment (the head's object
/// is named with "Head"), a kinematic body per ragdoll bone and limited joints between them. The
/// figure stands on y = 0 facing +z. A copy of a built figure (its bones already below it) binds
/// them instead of building again.
/// </summary>
public sealed partial class Mannequin : Component
{
    /// <summary>Standing height in world units before <see cref="scale"/>.</summary>
    public float height = 1.8f;

    /// <summary>Uniform scale of the whole figure (the mannequin object's own scale).</summary>
    public float scale = 1f;

    /// <summary>Distance between the shoulder joints; 0 picks one from the height.</summary>
    public float shoulderWidth;

    /// <summary>Distance between the hip joints; 0 picks one from the height.</summary>
    public float hipWidth;

    /// <summary>Multiplier on limb thickness.</summary>
    public float limbThickness = 1f;

    /// <summary>Multiplier on head size.</summary>
    public float headSize = 1f;

    public Color skinColor = new(0.93f, 0.76f, 0.62f);
    public Color shirtColor = new(0.82f, 0.24f, 0.2f);
    public Color pantsColor = new(0.2f, 0.23f, 0.32f);
    public Color shoeColor = new(0.12f, 0.1f, 0.1f);

    /// <summary>Names bones "Part_Head", "Part_UpperArm_L" … for the enemy whose limbs take damage on their own.</summary>
    public bool partNames;

    public bool buildVisuals = true;
    public bool buildPhysics = true;

    public HumanoidRig? Rig { get; private set; }
    public MannequinLayout? Layout { get; private set; }

    protected internal override void Awake() => Build();

    /// <summary>Builds the figure now unless it is already built or its bones are already below this object.</summary>
    public HumanoidRig Build()
    {
        if (Rig is not null)
        {
            return Rig;
        }

        Layout = new MannequinLayout(this);
        var existing = GameObject.FindInHierarchy(HumanBones.NameOf(HumanBone.Hips)) ?? GameObject.FindInHierarchy(HumanBones.PartNameOf(HumanBone.Hips));
        var rig = GetComponent<HumanoidRig>() ?? GameObject.AddComponent<HumanoidRig>();
        if (existing is not null)
        {
            rig.BindByName();
            Rig = rig;
            return rig;
        }

        if (scale > 0f && float.IsFinite(scale))
        {
            Transform.LocalScale = new System.Numerics.Vector3(scale);
        }

        Span<Transform?> bones = new Transform?[HumanBones.Count];
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var parent = HumanBones.ParentOf(bone) is { } p ? bones[(int)p]! : Transform;
            var go = Engine.Scene.CreateObject(partNames ? HumanBones.PartNameOf(bone) : HumanBones.NameOf(bone), parent);
            go.Transform.SetLocalPositionAndRotation(Layout.GetOffset(bone), System.Numerics.Quaternion.Identity);
            bones[i] = go.Transform;
        }

        rig.Bind(bones);
        Rig = rig;
        MannequinDressing.Dress(this, rig, Layout);
        return rig;
    }
}
