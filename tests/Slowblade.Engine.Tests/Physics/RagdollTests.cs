/*
 * Drops a ten-bone figure onto a floor and checks that it settles without flying apart, at three
 * step lengths. The table of bones is turned into parented boxes, each with its own body, and
 * every bone but the root gets a joint to its parent. The world then runs for five simulated
 * seconds while the highest speed is tracked, and the resting places and joint gaps are checked at
 * the end.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;

namespace Slowblade.Engine.Tests.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// Parents must come before their children, because the test looks up each parent's body while
    /// building the child. Positions are world positions, not offsets from the parent.
    /// </summary>
    private static readonly (string Name, string? Parent, Vector3 Position, Vector3 Size)[] bones =
    [
        ("Hips", null, new Vector3(0f, 1.0f, 0f), new Vector3(0.35f, 0.2f, 0.2f)),
        ("Spine", "Hips", new Vector3(0f, 1.25f, 0f), new Vector3(0.3f, 0.25f, 0.18f)),
        ("Chest", "Spine", new Vector3(0f, 1.5f, 0f), new Vector3(0.38f, 0.25f, 0.2f)),
        ("Head", "Chest", new Vector3(0f, 1.8f, 0f), new Vector3(0.22f, 0.25f, 0.22f)),
        ("Left_UpperArm", "Chest", new Vector3(-0.35f, 1.55f, 0f), new Vector3(0.3f, 0.1f, 0.1f)),
        ("Left_LowerArm", "Left_UpperArm", new Vector3(-0.65f, 1.55f, 0f), new Vector3(0.3f, 0.09f, 0.09f)),
        ("Right_UpperArm", "Chest", new Vector3(0.35f, 1.55f, 0f), new Vector3(0.3f, 0.1f, 0.1f)),
        ("Right_LowerArm", "Right_UpperArm", new Vector3(0.65f, 1.55f, 0f), new Vector3(0.3f, 0.09f, 0.09f)),
        ("Left_UpperLeg", "Hips", new Vector3(-0.12f, 0.65f, 0f), new Vector3(0.13f, 0.45f, 0.13f)),
        ("Right_UpperLeg", "Hips", new Vector3(0.12f, 0.65f, 0f), new Vector3(0.13f, 0.45f, 0.13f)),
    ];

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.001f)]
    [InlineData(0.0002f)]
    public void TenBoneRagdoll_DroppedOnFloor_ComesToRestInOnePiece(float dt)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var bodies = new Dictionary<string, Rigidbody>();
        var joints = new List<RagdollJoint>();
        foreach (var (name, parent, position, size) in bones)
        {
            var bone = f.Box(name, position + new Vector3(0f, 0.5f, 0f), size, parent: parent is null ? null : bodies[parent].Transform);
            // Mass is volume times 1000, so the hips weigh 0.35 * 0.2 * 0.2 * 1000 = 14.
            var body = PhysicsFixture.Body(bone.GameObject, mass: size.X * size.Y * size.Z * 1000f);
            body.drag = 0.3f;
            body.angularDrag = 1f;
            bodies[name] = body;
            if (parent is not null)
            {
                var joint = bone.GameObject.AddComponent<RagdollJoint>();
                joint.connectedBody = bodies[parent];
                var toParent = bodies[parent].Transform.Position - bone.Transform.Position;
                // The anchor is halfway to the parent's centre. A world difference can serve as a
                // local point here because the bones start unrotated and unscaled.
                joint.anchor = toParent * 0.5f;
                joint.twistAxis = Vector3.Normalize(-toParent);
                joints.Add(joint);
            }
        }

        bodies["Hips"].Velocity = new Vector3(1.5f, 0f, 0.5f);
        var steps = (int)MathF.Round(5f / dt);
        var fastest = 0f;
        for (var i = 0; i < steps; i++)
        {
            f.World.Step(dt);
            foreach (var body in bodies.Values)
            {
                // Tracked after each step, since a joint that explodes briefly and then settles
                // would pass the checks at the end.
                fastest = MathF.Max(fastest, body.Velocity.Length());
            }
        }

        Assert.All(joints, j => Assert.True(j.IsCreated));
        Assert.True(fastest < 12f, $"a bone reached {fastest} units/s");
        foreach (var (name, body) in bodies)
        {
            var p = body.Transform.Position;
            Assert.True(p.Y > -0.05f && p.Y < 0.6f, $"{name} lies at {p}");
            Assert.True(body.Velocity.Length() < 0.2f, $"{name} still moves at {body.Velocity}");
        }

        foreach (var joint in joints)
        {
            var own = joint.Transform.TransformPoint(joint.anchor);
            var parentBone = joint.connectedBody!.Transform;
            // The anchor began midway, so its distance to the parent's centre should still equal
            // its own length. For the spine that is 0.125, half of the 0.25 between the two bones.
            var apart = Vector3.Distance(own, parentBone.Position) - joint.anchor.Length();
            Assert.True(MathF.Abs(apart) < 0.08f, $"{joint.Name} drifted {apart} from its socket");
        }
    }
}
