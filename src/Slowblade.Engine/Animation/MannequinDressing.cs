using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Puts meshes, colliders, bodies and joints on a built mannequin's bones: one mesh per segment on
/// a child "Shape" object (so the bone itself keeps unit scale), the colliders on the bone object
/// (the head's on "Head"; a hand's and a foot's on the forearm and shin, whose bodies they ride
/// on), a kinematic body on each ragdoll bone, and a limited joint to the parent bone's body.
/// Colliders of one figure ignore each other except across its left and right limbs, so a ragdoll
/// neither explodes from overlapping neighbours nor folds its legs through each other.
/// </summary>
public static class MannequinDressing
{
    public static void Dress(Mannequin mannequin, HumanoidRig rig, MannequinLayout layout)
    {
        if (mannequin.buildVisuals)
        {
            AddVisuals(mannequin, rig, layout);
        }

        if (mannequin.buildPhysics)
        {
            AddPhysics(mannequin, rig, layout);
        }
    }

    private static void AddVisuals(Mannequin mannequin, HumanoidRig rig, MannequinLayout layout)
    {
        var engine = mannequin.Engine;
        var shader = engine.Rendering.Shaders.Find("Custom/Body", Shader.LitName);
        if (shader is null)
        {
            return;
        }

        foreach (var segment in layout.Segments)
        {
            var bone = rig.GetMappedBone(segment.Bone)!;
            var shape = engine.Scene.CreateObject("Shape", bone);
            shape.Transform.SetLocalPositionAndRotation(segment.Center, segment.Rotation);
            shape.Transform.LocalScale = segment.Shape == MannequinShape.Capsule
                ? new Vector3(segment.Size.X, segment.Size.Y * 0.5f, segment.Size.Z)
                : segment.Size;
            var renderer = shape.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Get(segment.Shape switch
            {
                MannequinShape.Capsule => PrimitiveType.Capsule,
                MannequinShape.Sphere => PrimitiveType.Sphere,
                _ => PrimitiveType.Cube,
            });
            renderer.SharedMaterial = mannequin.MaterialFor(shader, segment.Color);
        }
    }

    private static void AddPhysics(Mannequin mannequin, HumanoidRig rig, MannequinLayout layout)
    {
        var bodies = new Rigidbody?[HumanBones.Count];
        foreach (var plan in layout.Bodies)
        {
            var body = rig.GetMappedBone(plan.Bone)!.GameObject.AddComponent<Rigidbody>();
            body.mass = plan.Mass;
            body.isKinematic = true;
            body.useGravity = true;
            body.interpolation = RigidbodyInterpolation.Interpolate;
            bodies[(int)plan.Bone] = body;
        }

        var colliders = new List<(Collider Collider, int Side)>();
        foreach (var segment in layout.Segments)
        {
            if (!segment.Collides)
            {
                continue;
            }

            // A hand's or foot's collider sits on the forearm or shin, where its body is, at the rest
            // offset: a collider that turned against its body would make the body rebuild its
            // compound shape on every step the wrist or ankle moves.
            var host = bodies[(int)segment.Bone] is null && HumanBones.ParentOf(segment.Bone) is { } p && bodies[(int)p] is not null ? p : segment.Bone;
            var bone = rig.GetMappedBone(host)!.GameObject;
            var center = segment.Center + (host == segment.Bone ? Vector3.Zero : layout.GetOffset(segment.Bone));
            Collider collider;
            switch (segment.Shape)
            {
                case MannequinShape.Capsule:
                    var capsule = bone.AddComponent<CapsuleCollider>();
                    capsule.center = center;
                    capsule.radius = (segment.Size.X + segment.Size.Z) * 0.25f;
                    capsule.height = MathF.Max(segment.Size.Y, 2f * capsule.radius);
                    capsule.direction = LongAxis(segment.Rotation);
                    collider = capsule;
                    break;
                case MannequinShape.Sphere:
                    var sphere = bone.AddComponent<SphereCollider>();
                    sphere.center = center;
                    sphere.radius = (segment.Size.X + segment.Size.Y + segment.Size.Z) / 6f;
                    collider = sphere;
                    break;
                default:
                    var box = bone.AddComponent<BoxCollider>();
                    box.center = center;
                    box.size = segment.Size;
                    collider = box;
                    break;
            }

            colliders.Add((collider, SideOf(segment.Bone)));
        }

        foreach (var plan in layout.Joints)
        {
            var own = bodies[(int)plan.Bone];
            var parent = NearestBody(bodies, plan.ParentBone);
            if (own is null || parent is null)
            {
                continue;
            }

            var joint = own.GameObject.AddComponent<RagdollJoint>();
            joint.connectedBody = parent;
            joint.anchor = Vector3.Zero;
            var limb = plan.Bone is not (HumanBone.Chest or HumanBone.Head);
            joint.twistAxis = limb ? -Vector3.UnitY : Vector3.UnitY;
            if (plan.IsHinge)
            {
                // A cone cannot tell a knee's bend from its overextension; a modest cone with almost
                // no twist keeps elbows and knees believable.
                joint.swingLimit = MathF.Min(100f, MathF.Max(MathF.Abs(plan.HingeMin), MathF.Abs(plan.HingeMax)) * 0.7f);
                joint.lowTwistLimit = -5f;
                joint.highTwistLimit = 5f;
            }
            else
            {
                joint.swingLimit = plan.SwingLimit;
                joint.lowTwistLimit = -plan.TwistLimit;
                joint.highTwistLimit = plan.TwistLimit;
            }
        }

        var world = mannequin.Engine.Physics;
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var (a, sideA) = colliders[i];
                var (b, sideB) = colliders[j];
                if (sideA == 0 || sideB == 0 || sideA == sideB)
                {
                    world.IgnoreCollision(a, b);
                }
            }
        }
    }

    // The bone axis a turned capsule's length lies along (0 x, 1 y, 2 z).
    private static int LongAxis(Quaternion rotation)
    {
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation));
        return axis.X > axis.Y && axis.X > axis.Z ? 0 : axis.Z > axis.Y ? 2 : 1;
    }

    private static Rigidbody? NearestBody(Rigidbody?[] bodies, HumanBone bone)
    {
        for (HumanBone? b = bone; b is not null; b = HumanBones.ParentOf(b.Value))
        {
            if (bodies[(int)b.Value] is { } body)
            {
                return body;
            }
        }

        return null;
    }

    // 0 the centre line, 1 the left limbs, 2 the right limbs.
    private static int SideOf(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftUpperArm and <= HumanBone.LeftHand => 1,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => 1,
        >= HumanBone.RightUpperArm and <= HumanBone.RightHand => 2,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => 2,
        _ => 0,
    };
}
