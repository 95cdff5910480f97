/*
 * Covers the choices that trade detail for speed: coarser meshes for round primitives,
 * per-instance shader values, materials shared between figures, and the quality settings. The mesh
 * tests check the levels themselves, then the number of segments a radius needs, then the level
 * picked for that number. The shader test writes its own probe files to a temporary folder and
 * removes them at the end.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Rendering;

public sealed class LevelOfDetailTests
{
    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void RoundPrimitive_CoarserLevels_KeepTheShapeWithFewerTriangles(PrimitiveType type)
    {
        var finest = PrimitiveMeshes.Get(type);
        var levels = finest.LevelsOfDetail;

        Assert.Equal(PrimitiveMeshes.SegmentLevels.Length - 1, levels.Count);
        var previous = finest.Triangles.Length;
        // Incremented before use, so entry 0 of SegmentLevels, which belongs to the finest mesh,
        // is skipped and each coarser level meets its own segment count.
        var index = 0;
        foreach (var level in levels)
        {
            // Corners of the polygon may miss the axes by no more than a chord's sag.
            var sag = 0.5f * (1f - MathF.Cos(MathF.PI / PrimitiveMeshes.SegmentLevels[++index]));
            Assert.True(level.Triangles.Length < previous, type + " " + level.Name + " is not coarser");
            previous = level.Triangles.Length;
            var shrink = finest.Bounds.Size - level.Bounds.Size;
            // Both sides of the outline can lose one sag, so the width may shrink by twice that.
            // With 6 segments the sag is 0.5 * (1 - cos 30°), about 0.067, which allows about
            // 0.134. Height may not change at all beyond rounding.
            Assert.True(shrink.X >= -1e-4f && shrink.Z >= -1e-4f && MathF.Max(shrink.X, shrink.Z) <= (2f * sag) + 1e-4f && MathF.Abs(shrink.Y) < 1e-4f, level.Name + " changes the size by " + shrink);
            Assert.Empty(level.LevelsOfDetail);
            foreach (var v in level.Vertices)
            {
                // Every vertex stays on the surface: radius 0.5 about the axis (or the cap's centre).
                var around = new Vector2(v.X, v.Z).Length();
                // Above and below 0.5 a capsule is a half sphere centred at that height, so the
                // distance is taken from there. Between them it is a cylinder, and the distance
                // from the axis is enough.
                var cap = type == PrimitiveType.Capsule && MathF.Abs(v.Y) > 0.5f ? new Vector2(around, MathF.Abs(v.Y) - 0.5f).Length() : around;
                var onSurface = type == PrimitiveType.Sphere ? v.Length() : cap;
                // Vertices on the flat ends of a cylinder, at height 1 or -1, are exempt because
                // they may lie inside the rim.
                Assert.True(MathF.Abs(onSurface - 0.5f) < 1e-4f || (type == PrimitiveType.Cylinder && MathF.Abs(MathF.Abs(v.Y) - 1f) < 1e-4f), type + " vertex " + v + " is off the surface");
            }
        }

        // Repeated requests must return the same mesh object.
        Assert.Same(finest, PrimitiveMeshes.Get(type));
        Assert.Empty(PrimitiveMeshes.Cube.LevelsOfDetail);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(6f, 0.5f)]
    [InlineData(20f, 0.5f)]
    [InlineData(40f, 0.5f)]
    [InlineData(120f, 0.5f)]
    [InlineData(40f, 0.125f)]
    public void SegmentsFor_IsTheFewestWhoseChordsStayWithinTolerance(float radius, float tolerance)
    {
        var n = PrimitiveMeshes.SegmentsFor(radius, tolerance);

        // The greatest gap between an arc and its chord. For radius 2, four segments give about
        // 0.586 and five about 0.382, so a tolerance of 0.5 needs five.
        static float Sag(float r, int segments) => r * (1f - MathF.Cos(MathF.PI / segments));
        Assert.True(Sag(radius, n) <= tolerance * 1.0001f, n + " segments stray " + Sag(radius, n));
        // One segment fewer must break the tolerance, which proves the count is the smallest.
        // Three is the floor, since two segments enclose no area.
        Assert.True(n == 3 || Sag(radius, n - 1) > tolerance, (n - 1) + " would do");
    }

    [Theory]
    [InlineData(3, 6)]
    [InlineData(7, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 12)]
    [InlineData(13, 16)]
    [InlineData(17, 24)]
    [InlineData(400, 24)]
    public void LevelFor_PicksTheCoarsestLevelWithEnoughSegments(int needed, int segments)
    {
        var sphere = PrimitiveMeshes.Sphere;
        // Rings are half the segments but at least 4, so the 6-segment sphere has 4 rather than 3.
        var rings = Math.Max(4, segments / 2);

        var level = PrimitiveMeshes.LevelFor(sphere, needed);

        // The vertex count identifies the level: 13 needed segments pick 16, with 8 rings, so 17 *
        // 9 = 153. A need of 400 exceeds every level and gets the finest, 24. A mesh without
        // levels, such as the cube, is returned itself.
        Assert.Equal((segments + 1) * (rings + 1), level.VertexCount);
        Assert.Same(PrimitiveMeshes.Cube, PrimitiveMeshes.LevelFor(PrimitiveMeshes.Cube, 3));
    }

    [Fact]
    public void PerInstanceDirective_CarriesColoursAndFourFloatsOnly_InTheInstancedSource()
    {
        // The random name keeps simultaneous runs from writing into each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "slowblade-lod-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Shaders"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "Shaders", "Probe.vs"), "#version 330\nvoid main() {}\n");
            // The directive mixes names that qualify with ones that don't: _Missing is never
            // declared, _Kept is an array, and _E is a fifth float when the instance vector has
            // only four components. _Other is declared but not listed.
            File.WriteAllText(Path.Combine(folder, "Shaders", "Probe.fs"), """
                #version 330
                //! per-instance _Tint _A _Missing _B _Kept[2] _C _D _E
                uniform vec4 _Tint = vec4(0.5);
                uniform float _A = 2.0;
                uniform float _B;
                uniform float _C;
                uniform float _D;
                uniform float _E = 7.0;
                uniform float _Kept[2];
                uniform vec4 _Other;
                void main() {}
                """);
            using var engine = new GameEngine();
            var shader = new ShaderLibrary(folder, engine.Log).Find("Probe")!;
            int Id(string name) => ShaderProperty.PropertyToId(name);

            Assert.Equal([Id("_Tint")], shader.InstanceColors.ToArray());
            // Skipped names use up no component, so _A, _B, _C and _D fill x, y, z and w, and _E
            // stays an ordinary uniform.
            Assert.Equal([Id("_A"), Id("_B"), Id("_C"), Id("_D")], shader.InstanceFloats.ToArray());
            Assert.False(shader.IsPerInstance(Id("_E")));
            Assert.False(shader.IsPerInstance(Id("_Other")));
            var instanced = shader.InstancedFragmentSource;
            Assert.Contains("const vec4 _Tint = vec4(1.0);", instanced, StringComparison.Ordinal);
            Assert.Contains("#define _A fragInstanceData.x", instanced, StringComparison.Ordinal);
            Assert.Contains("#define _D fragInstanceData.w", instanced, StringComparison.Ordinal);
            Assert.Contains("uniform float _E = 7.0;", instanced, StringComparison.Ordinal);
            Assert.Contains("uniform float _Kept[2];", instanced, StringComparison.Ordinal);
            // GLSL wants #version ahead of other declarations, so the new input has to go directly
            // after it.
            Assert.StartsWith("#version 330\nin vec4 fragInstanceData;\n", instanced, StringComparison.Ordinal);
            Assert.DoesNotContain("fragInstanceData", shader.FragmentSource, StringComparison.Ordinal);
            Assert.Equal(2f, new Material(shader).GetFloat("_A"));
        }
        finally
        {
            // The engine is declared inside the try block, so it is already disposed when the
            // folder is deleted.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void FiguresDressedAlike_ShareTheirMaterials_AndOneFigureGoingLeavesThemWhole()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        Material[] MaterialsOf(Mannequin figure) => figure.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial!).ToArray();
        Mannequin Figure(string name)
        {
            var root = engine.Scene.CreateSuspended(name, null);
            // The component is added while the root is still suspended, and the root is released
            // only afterwards.
            var figure = root.AddComponent<Mannequin>();
            engine.Scene.ReleaseSuspended(root);
            return figure;
        }

        var first = Figure("first");
        var second = Figure("second");

        var a = MaterialsOf(first);
        var b = MaterialsOf(second);
        Assert.NotEmpty(a);
        // Compares by reference, position by position: equal colours in separate material objects
        // would not pass.
        Assert.Equal(a, b, ReferenceEqualityComparer.Instance);
        Assert.True(a.Distinct().Count() <= 4, "one material per colour");
        GameObject.Destroy(first.GameObject);
        // Gives the destruction a frame to take effect before the second figure's materials are
        // examined.
        runner.RunFrame();

        Assert.All(MaterialsOf(second), m => Assert.False(m.IsDestroyed));
    }

    /// <summary>
    /// Values are held between 0.25 and 4. NaN compares false against both bounds and would slip
    /// through a plain clamp, so it has its own result of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(10f, 4f)]
    [InlineData(float.NaN, 1f)]
    public void DetailLevel_IsClamped(float set, float expected)
    {
        var quality = new QualitySettings { DetailLevel = set };

        Assert.Equal(expected, quality.DetailLevel);
    }

    /// <summary>
    /// A setting of -1 leaves High at its own 3 passes. Settings of 1 and 2 replace the tier's
    /// number, 20 is cut to 8, and -5 on Low gives 0.
    /// </summary>
    [Theory]
    [InlineData(QualityTier.High, -1, 3)]
    [InlineData(QualityTier.High, 1, 1)]
    [InlineData(QualityTier.Low, 2, 2)]
    [InlineData(QualityTier.Low, -5, 0)]
    [InlineData(QualityTier.Medium, 20, 8)]
    public void GlowPasses_OverrideTheTierWhenSet(QualityTier tier, int passes, int expected)
    {
        var quality = new QualitySettings { Tier = tier, GlowPasses = passes };

        Assert.Equal(expected, quality.MaximumBloomPasses);
    }
}
