/*
 * Turns one Mannequin's proportions into plain data for a humanoid figure. The constructor does
 * the work in a fixed order: it replaces unusable settings with defaults, derives limb lengths
 * from the height, and then fills the offsets, segments, bodies and joints from those lengths. The
 * properties and GetOffset only read the results. Settings are read once, so a changed Mannequin
 * needs a new layout.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Where a mannequin's bones sit and what it is made of, worked out from its proportions alone (no
/// scene objects): bone offsets from their parents, the primitives, the ragdoll bodies and joints.
/// All bones rest with identity local rotation: arms hang, legs stand straight, the figure faces +z.
/// </summary>
public sealed class MannequinLayout
{
    /// <summary>
    /// Indexed by the bone's enum value; a bone that is never Set keeps a zero offset and so rests
    /// exactly on its parent.
    /// </summary>
    private readonly Vector3[] offsets = new Vector3[HumanBones.Count];
    private readonly List<MannequinSegment> segments = new();
    private readonly List<MannequinBody> bodies = new();
    private readonly List<MannequinJoint> joints = new();

    public MannequinLayout(Mannequin settings)
    {
        // A height or thickness of 0.1 or less falls back to its default, so no length below can
        // be zero or negative. Widths of zero or less are taken from the height instead: at 1.8
        // the shoulders span 0.23 × 1.8 = 0.414, and shoulderHalf is 0.207.
        var h = settings.height > 0.1f ? settings.height : 1.8f;
        var t = settings.limbThickness > 0.1f ? settings.limbThickness : 1f;
        var shoulderHalf = 0.5f * (settings.shoulderWidth > 0f ? settings.shoulderWidth : 0.23f * h);
        var hipHalf = 0.5f * (settings.hipWidth > 0f ? settings.hipWidth : 0.105f * h);
        var headRadius = 0.066f * h * (settings.headSize > 0.1f ? settings.headSize : 1f);

        HipsHeight = 0.55f * h;
        UpperLegLength = 0.245f * h;
        LowerLegLength = 0.24f * h;
        UpperArmLength = 0.165f * h;
        LowerArmLength = 0.155f * h;
        // Whatever hip height the leg leaves over, so that the soles meet the floor: 0.55 - 0.02 -
        // 0.245 - 0.24 = 0.045 of the height, 0.081 at 1.8. The 0.02 repeats the drop from hips to
        // upper leg set below; change both together, and keep the sum under 0.55 or the shoe gets
        // a negative thickness.
        var ankle = HipsHeight - (0.02f * h) - UpperLegLength - LowerLegLength;

        Set(HumanBone.Hips, new Vector3(0f, HipsHeight, 0f));
        // Offsets add up along the parent chain: with the hips at 0.55h, the chest rests at 0.55 +
        // 0.055 + 0.11 = 0.715h.
        Set(HumanBone.Spine, new Vector3(0f, 0.055f * h, 0f));
        Set(HumanBone.Chest, new Vector3(0f, 0.11f * h, 0f));
        Set(HumanBone.Neck, new Vector3(0f, 0.135f * h, 0f));
        Set(HumanBone.Head, new Vector3(0f, 0.045f * h, 0f));
        Set(HumanBone.LeftUpperArm, new Vector3(-shoulderHalf, 0.12f * h, 0f));
        Set(HumanBone.RightUpperArm, new Vector3(shoulderHalf, 0.12f * h, 0f));
        Set(HumanBone.LeftLowerArm, new Vector3(0f, -UpperArmLength, 0f));
        Set(HumanBone.RightLowerArm, new Vector3(0f, -UpperArmLength, 0f));
        Set(HumanBone.LeftHand, new Vector3(0f, -LowerArmLength, 0f));
        Set(HumanBone.RightHand, new Vector3(0f, -LowerArmLength, 0f));
        Set(HumanBone.LeftUpperLeg, new Vector3(-hipHalf, -0.02f * h, 0f));
        Set(HumanBone.RightUpperLeg, new Vector3(hipHalf, -0.02f * h, 0f));
        Set(HumanBone.LeftLowerLeg, new Vector3(0f, -UpperLegLength, 0f));
        Set(HumanBone.RightLowerLeg, new Vector3(0f, -UpperLegLength, 0f));
        Set(HumanBone.LeftFoot, new Vector3(0f, -LowerLegLength, 0f));
        Set(HumanBone.RightFoot, new Vector3(0f, -LowerLegLength, 0f));

        var skin = settings.skinColor;
        var shirt = settings.shirtColor;
        var pants = settings.pantsColor;
        var shoes = settings.shoeColor;
        // Scales girth only; limbThickness moves no bone, because the offsets above don't use it.
        var limb = 0.052f * h * t;

        // Pelvis and belly overlap so the waist reads as one piece when the spine bends.
        Add(HumanBone.Hips, MannequinShape.Capsule, new Vector3(0f, 0.005f * h, 0f), Quaternion.Identity, new Vector3(2.3f * hipHalf + limb, 0.1f * h, 0.11f * h), pants, true);
        // Reaches from 0.005h below the spine bone to 0.125h above it, past the chest bone at
        // 0.11h, so belly and chest overlap too.
        Add(HumanBone.Spine, MannequinShape.Capsule, new Vector3(0f, 0.06f * h, 0f), Quaternion.Identity, new Vector3(1.45f * shoulderHalf, 0.13f * h, 0.1f * h), shirt, false);
        Add(HumanBone.Chest, MannequinShape.Capsule, new Vector3(0f, 0.07f * h, 0f), Quaternion.Identity, new Vector3(2f * shoulderHalf + (0.5f * limb), 0.17f * h, 0.12f * h), shirt, true);
        Add(HumanBone.Neck, MannequinShape.Capsule, new Vector3(0f, 0.025f * h, 0f), Quaternion.Identity, new Vector3(0.045f * h, 0.07f * h, 0.045f * h), skin, false);
        // The centre sits at 0.95 of the radius, which sinks the sphere 5% of a radius below the
        // head bone and into the top of the neck.
        Add(HumanBone.Head, MannequinShape.Sphere, new Vector3(0f, headRadius * 0.95f, 0.004f * h), Quaternion.Identity, new Vector3(1.7f * headRadius, 2f * headRadius, 1.85f * headRadius), skin, true);
        for (var side = 0; side < 2; side++)
        {
            // The + 1 and + 2 below step to the next bones of the same limb, so HumanBone must
            // keep upper, lower and hand or foot consecutive on each side. Reordering the enum
            // would put shapes, bodies and joints on the wrong bones.
            var upperArm = side == 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var upperLeg = side == 0 ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            // Adding one diameter to the bone length puts the centres of the rounded ends on the
            // shoulder and elbow, so neighbouring capsules still meet when the joint bends.
            Add(upperArm, MannequinShape.Capsule, new Vector3(0f, -0.5f * UpperArmLength, 0f), Quaternion.Identity, new Vector3(limb, UpperArmLength + limb, limb), shirt, true);
            Add(upperArm + 1, MannequinShape.Capsule, new Vector3(0f, -0.5f * LowerArmLength, 0f), Quaternion.Identity, new Vector3(0.88f * limb, LowerArmLength + (0.88f * limb), 0.88f * limb), skin, true);
            Add(upperArm + 2, MannequinShape.Sphere, new Vector3(0f, -0.035f * h, 0f), Quaternion.Identity, new Vector3(0.05f * h * t, 0.07f * h, 0.035f * h * t), skin, true);
            Add(upperLeg, MannequinShape.Capsule, new Vector3(0f, -0.5f * UpperLegLength, 0f), Quaternion.Identity, new Vector3(1.35f * limb, UpperLegLength + (1.2f * limb), 1.35f * limb), pants, true);
            Add(upperLeg + 1, MannequinShape.Capsule, new Vector3(0f, -0.5f * LowerLegLength, 0f), Quaternion.Identity, new Vector3(1.1f * limb, LowerLegLength + limb, 1.1f * limb), pants, true);
            // Shoes: a capsule laid along z (its length axis turned forward), sole on the floor.
            Add(upperLeg + 2, MannequinShape.Capsule, new Vector3(0f, -0.5f * ankle, 0.04f * h), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.06f * h * t, 0.15f * h, ankle), shoes, true);
        }

        // Only the hips, chest, head, arms and legs get bodies. Spine, neck, hands and feet have
        // none, although the hand and shoe segments are marked as colliding.
        bodies.Add(new MannequinBody(HumanBone.Hips, 12f));
        bodies.Add(new MannequinBody(HumanBone.Chest, 14f));
        bodies.Add(new MannequinBody(HumanBone.Head, 5f));
        foreach (var b in (ReadOnlySpan<HumanBone>)[HumanBone.LeftUpperArm, HumanBone.RightUpperArm])
        {
            bodies.Add(new MannequinBody(b, 2.5f));
            bodies.Add(new MannequinBody(b + 1, 2f));
        }

        foreach (var b in (ReadOnlySpan<HumanBone>)[HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg])
        {
            bodies.Add(new MannequinBody(b, 7f));
            bodies.Add(new MannequinBody(b + 1, 4.5f));
        }

        // Joints link bones that have bodies, skipping those between: chest to hips past the
        // spine, head to chest past the neck. Each body but the hips is the child in exactly one
        // joint, which makes a tree rooted at the hips.
        joints.Add(new MannequinJoint(HumanBone.Chest, HumanBone.Hips, false, 30f, 20f, 0f, 0f));
        joints.Add(new MannequinJoint(HumanBone.Head, HumanBone.Chest, false, 40f, 45f, 0f, 0f));
        foreach (var b in (ReadOnlySpan<HumanBone>)[HumanBone.LeftUpperArm, HumanBone.RightUpperArm])
        {
            joints.Add(new MannequinJoint(b, HumanBone.Chest, false, 85f, 45f, 0f, 0f));
            // Negative pitch swings a hanging forearm from -y towards +z, the way the figure
            // faces, so the elbow folds forwards and stops when straight.
            joints.Add(new MannequinJoint(b + 1, b, true, 0f, 0f, -140f, 0f));
        }

        foreach (var b in (ReadOnlySpan<HumanBone>)[HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg])
        {
            joints.Add(new MannequinJoint(b, HumanBone.Hips, false, 70f, 20f, 0f, 0f));
            // The knee has the opposite sign to the elbow: positive pitch takes the shin
            // backwards, towards -z at 90 degrees.
            joints.Add(new MannequinJoint(b + 1, b, true, 0f, 0f, 0f, 140f));
        }
    }

    /// <summary>Height of the hips above the feet's soles at rest.</summary>
    public float HipsHeight { get; }
    public float UpperArmLength { get; }
    public float LowerArmLength { get; }
    public float UpperLegLength { get; }
    public float LowerLegLength { get; }

    /// <summary>
    /// Returns the list itself rather than a copy; nothing adds to it after the constructor.
    /// </summary>
    public IReadOnlyList<MannequinSegment> Segments => segments;
    public IReadOnlyList<MannequinBody> Bodies => bodies;
    public IReadOnlyList<MannequinJoint> Joints => joints;

    /// <summary>A bone's rest position in its parent bone's space (the hips': in the mannequin root's).</summary>
    public Vector3 GetOffset(HumanBone bone) => offsets[(int)bone];

    private void Set(HumanBone bone, Vector3 offset) => offsets[(int)bone] = offset;

    private void Add(HumanBone bone, MannequinShape shape, Vector3 center, Quaternion rotation, Vector3 size, Color color, bool collides)
        => segments.Add(new MannequinSegment(bone, shape, center, rotation, size, color, collides));
}
