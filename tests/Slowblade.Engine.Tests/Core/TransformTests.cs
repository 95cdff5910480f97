/*
 * Checks world and local poses, reparenting, rotation and sibling order of transforms. Pair
 * supplies a moved, turned and scaled parent with one child, whose expected coordinates can be
 * worked out by hand, and Near compares vectors with a small tolerance for float rounding. Pair
 * also returns the engine, which the calling test has to dispose.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Compares the distance between the points. A NaN in either vector makes the comparison false,
    /// so the assert fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static (GameEngine Engine, Transform Parent, Transform Child) Pair()
    {
        var engine = HeadlessRunner.Create().Engine;
        var parent = engine.Scene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalRotation = MathX.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = engine.Scene.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        return (engine, parent, child);
    }

    [Fact]
    public void WorldPose_ComposesParentScaleRotationAndPosition()
    {
        var (engine, parent, child) = Pair();
        using var _ = engine;

        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by 90° about Y to (2, 0, 0)
        // and moved by the parent to (12, 0, 0).
        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2f, 2f, 2f), child.LossyScale);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
        Near(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(0f, 0f, 1f))));
        // The same turn takes -X to +Z. A vector is scaled to length 2 but not moved; a direction
        // is only turned and keeps length 1.
        Near(new Vector3(0f, 0f, 2f), parent.TransformVector(new Vector3(-1f, 0f, 0f)));
        Near(new Vector3(0f, 0f, 1f), parent.TransformDirection(new Vector3(-1f, 0f, 0f)));

        // Setting the world position runs the chain backwards: the offset from the parent is (0,
        // 4, 0), the turn about Y leaves it alone, and halving gives (0, 2, 0).
        child.Position = new Vector3(10f, 4f, 0f);
        Near(new Vector3(0f, 2f, 0f), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparent_KeepsTheWorldPoseOrTheLocalPose(bool worldPositionStays)
    {
        var (engine, parent, child) = Pair();
        using var _ = engine;
        var other = engine.Scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0f, 5f, 0f);
        var world = child.Position;
        var local = child.LocalPosition;

        child.SetParent(other, worldPositionStays);

        // The new parent has no turn or scale, so keeping the world pose means the child itself
        // must take on the old parent's. Otherwise its local (0, 0, 1) is kept and lands at (0, 5,
        // 1).
        if (worldPositionStays)
        {
            Near(world, child.Position);
            Near(Vector3.UnitX, child.Forward);
            Near(new Vector3(2f, 2f, 2f), child.LossyScale);
        }
        else
        {
            Near(local, child.LocalPosition);
            Near(new Vector3(0f, 5f, 1f), child.Position);
        }

        Assert.Equal(0, parent.ChildCount);
        Assert.Same(child, other.GetChild(0));
    }

    [Fact]
    public void RotateAboutWorldAxis_AndLookAt_FollowTheLeftHandedFrame()
    {
        var engine = HeadlessRunner.Create().Engine;
        using var _ = engine;
        var t = engine.Scene.CreateObject("t").Transform;

        t.RotateAboutWorldAxis(Vector3.UnitY, 90f);
        Near(Vector3.UnitX, t.Forward);

        // The object is at the origin, so the target point doubles as the view direction. Looking
        // down by 45° reads as +45 about X.
        t.LookAt(new Vector3(0f, -1f, 1f));
        Near(Vector3.Normalize(new Vector3(0f, -1f, 1f)), t.Forward);
        Assert.Equal(45f, t.EulerAngles.X, 2);

        // The pivot is the object's own position, so the turn must leave it in place.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(Vector3.Zero, t.Position);
    }

    [Fact]
    public void SiblingIndex_ReordersRootsAndChildren_AndLookupsFollow()
    {
        var engine = HeadlessRunner.Create().Engine;
        using var _ = engine;
        var a = engine.Scene.CreateObject("a");
        var b = engine.Scene.CreateObject("b");
        // Moving b to the front shifts a from index 0 to 1.
        b.Transform.SetAsFirstSibling();
        Assert.Same(b, engine.Scene.GetRoot(0));
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        var c = engine.Scene.CreateObject("c", a.Transform);
        var d = engine.Scene.CreateObject("d", a.Transform);
        // Puts d ahead of c, which was created first; finding c by name must still work after the
        // move.
        d.Transform.SetSiblingIndex(0);
        Assert.Same(d.Transform, a.Transform.GetChild(0));
        Assert.Same(c.Transform, a.Transform.Find("c"));
    }
}
