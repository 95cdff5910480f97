/*
 * Checks primitive meshes for size and outward winding, and cameras for agreement between their
 * world, viewport, screen and ray conversions. The camera tests project a point and then go back
 * from the result, so an error in one direction shows up as a mismatch. Nothing here runs a frame,
 * and vectors are compared within a distance through the nested comparer.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Rendering;

public sealed class GeometryTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    public void Primitive_SizeAndWinding_FaceOutward(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Get(type);

        Assert.Equal(new Vector3(x, y, z), mesh.Bounds.Size, new Vector3Comparer(1e-4f));
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            var normal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            // The cross product of two edges must point the same way as the summed corner normals.
            // Swapping two indices flips its sign, and a triangle without area gives 0, so both
            // fail.
            Assert.True(Vector3.Dot(face, normal) > 0f, type + " triangle " + (i / 3) + " faces inward");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, -45f, 0f)]
    [InlineData(-10f, 170f, 5f)]
    public void Camera_ViewportRoundTrip_ReturnsThePoint(float pitch, float yaw, float roll)
    {
        using var engine = new GameEngine();
        var go = engine.Scene.CreateObject("cam");
        go.Transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), MathX.Euler(pitch, yaw, roll));
        var camera = go.AddComponent<Camera>();
        // The point lies 7 ahead, 1.5 right and 0.5 down in the camera's own axes, so the expected
        // viewport values hold for every rotation: depth 7, X above the centre at 0.5 and Y below
        // it.
        var world = go.Transform.Position + (go.Transform.Forward * 7f) + (go.Transform.Right * 1.5f) - (go.Transform.Up * 0.5f);

        var viewport = camera.WorldToViewportPoint(world);
        var back = camera.ViewportToWorldPoint(viewport);

        Assert.Equal(7f, viewport.Z, 3);
        Assert.True(viewport.X > 0.5f && viewport.Y < 0.5f);
        Assert.Equal(world, back, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Camera_RightOfView_IsRightOfViewport_AndRayPassesThroughThePoint()
    {
        using var engine = new GameEngine();
        var camera = engine.Scene.CreateObject("cam").AddComponent<Camera>();

        Assert.True(camera.WorldToViewportPoint(new Vector3(1f, 0f, 5f)).X > 0.5f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 1f, 5f)).Y > engine.Application.ScreenHeight / 2f);
        var target = new Vector3(-1f, 0.5f, 4f);
        var v = camera.WorldToViewportPoint(target);
        var (origin, direction) = camera.ViewportPointToRay(new Vector2(v.X, v.Y));
        // Projecting onto the ray gives the point on it nearest the target, provided the direction
        // has unit length. That point equals the target only if the ray passes through it.
        var along = Vector3.Dot(target - origin, direction);
        Assert.Equal(target, origin + (direction * along), new Vector3Comparer(1e-3f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
