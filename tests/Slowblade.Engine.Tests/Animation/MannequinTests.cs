/*
 * Builds mannequins from their settings and measures the result: bone names, colliders, renderers,
 * joints and overall height. The theory goes through a scene and compares the built objects with
 * the mannequin's own Layout, so counts follow the layout instead of being fixed here. The fact
 * needs no scene and checks the ragdoll part of a layout made from default settings.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Animation;

public sealed class MannequinTests
{
    [Theory]
    [InlineData(false, 1.8f, 1f)]
    [InlineData(true, 1.8f, 1f)]
    [InlineData(false, 1.2f, 1.5f)]
    public void Build_Configured_StandsOnFloorAtItsHeightWithEveryBoneMapped(bool partNames, float height, float scale)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        // The object stays suspended while the fields are set, so the build sees this row's
        // partNames, height and scale. Rig and Layout are read only after the release.
        var root = engine.Scene.CreateSuspended("Enemy", null);
        var mannequin = root.AddComponent<Mannequin>();
        mannequin.partNames = partNames;
        mannequin.height = height;
        mannequin.scale = scale;
        engine.Scene.ReleaseSuspended(root);

        var rig = mannequin.Rig!;
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            Assert.True(rig.IsInRig(bone), bone.ToString());
            Assert.Equal(partNames ? HumanBones.PartNameOf(bone) : HumanBones.NameOf(bone), rig.GetBone(bone)!.Name);
        }

        var colliders = root.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
        Assert.Equal(mannequin.Layout!.Segments.Count(s => s.Collides), colliders.Count);
        Assert.Same(rig.GetBone(HumanBone.Head)!.GameObject, colliders.First(c => c.Name.Contains("Head", StringComparison.Ordinal)).GameObject);
        Assert.Equal(mannequin.Layout.Segments.Count, root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Count);
        Assert.All(root.GetComponentsInChildren<Engine.Physics.Rigidbody>(), b => Assert.True(b.IsKinematic));
        Assert.Equal(mannequin.Layout.Joints.Count, root.GetComponentsInChildren<Engine.Physics.RagdollJoint>().Count);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        foreach (var segment in mannequin.Layout!.Segments)
        {
            var bone = rig.GetBone(segment.Bone)!;
            // Finds how far the segment reaches above and below its centre by rotating its half
            // height and half depth and adding their absolute Y parts. Unrotated, a Size.Y of 0.4
            // gives 0.2; turned 90 degrees about X, a Size.Z of 0.1 gives 0.05. Sizes are
            // unscaled, so scale is applied below, while TransformPoint already returns a scaled
            // position.
            var half = Vector3.Abs(Vector3.Transform(new Vector3(0f, segment.Size.Y * 0.5f, 0f), segment.Rotation))
                + Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, segment.Size.Z * 0.5f), segment.Rotation));
            lowest = MathF.Min(lowest, bone.TransformPoint(segment.Center).Y - (half.Y * scale));
            highest = MathF.Max(highest, bone.TransformPoint(segment.Center).Y + (half.Y * scale));
        }

        Assert.Equal(0f, lowest, 3);
        // Height and scale multiply: 1.2 at scale 1.5 must stand 1.8 tall, so its top may lie
        // between 1.746 and 1.854.
        Assert.InRange(highest, 0.97f * height * scale, 1.03f * height * scale);
    }

    [Fact]
    public void Layout_RagdollBodies_HaveJointsToTheirParentsAndPositiveMass()
    {
        var layout = new MannequinLayout(new Mannequin());

        Assert.Equal(11, layout.Bodies.Count);
        // One joint fewer than bodies, so 11 bodies give 10 joints and a single body is left
        // without a parent.
        Assert.Equal(layout.Bodies.Count - 1, layout.Joints.Count);
        Assert.All(layout.Bodies, b => Assert.True(b.Mass > 0f));
        Assert.All(layout.Joints, j => Assert.Contains(layout.Bodies, b => b.Bone == j.ParentBone));
        // A hinge needs a range that is not empty. Other joints need a swing limit strictly
        // between 0 and 90.
        Assert.All(layout.Joints, j => Assert.True(j.IsHinge ? j.HingeMax > j.HingeMin : j.SwingLimit is > 0f and < 90f));
    }
}
