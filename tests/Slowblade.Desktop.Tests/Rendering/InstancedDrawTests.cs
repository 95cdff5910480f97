/*
 * Compares pictures and renderer counts from small scenes to check instanced drawing and the
 * quality settings. The theory renders the same row of cubes twice through FrameCapture, once with
 * property blocks on one shared material and once with a material per cube, then checks the number
 * of draw calls and compares the pictures pixel by pixel. The quality test instead keeps one
 * WindowSession open and changes settings between frames, so it shows that a running renderer
 * picks them up. Both build their scenes with the same camera, sun and object helpers.
 */
using System.Numerics;
using Slowblade.Desktop.Rendering;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class InstancedDrawTests
{
    /// <summary>
    /// The length of this array is also the number of cubes in a row, and the assertions count
    /// against it. The colours differ strongly, so a value given to the wrong instance shows up in
    /// the picture comparison.
    /// </summary>
    private static readonly Color[] colors =
    [
        new(0.9f, 0.2f, 0.1f), new(0.1f, 0.8f, 0.2f), new(0.2f, 0.3f, 0.9f),
        new(0.9f, 0.8f, 0.1f), new(0.7f, 0.2f, 0.8f), new(0.1f, 0.8f, 0.8f),
    ];

    /// <summary>
    /// The black background makes any bright pixel come from an object or its glow. Bloom stays off
    /// unless asked for, so that glow does not blur the picture comparison.
    /// </summary>
    private static void Stage(GameEngine engine, bool bloom = false)
    {
        var go = engine.Scene.CreateObject("camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0f, 0.5f, -1f);
        go.Transform.LookAt(new Vector3(0f, 0f, 6f));
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = Color.Black;
        camera.postProcess.bloom = bloom;
        var sun = engine.Scene.CreateObject("sun");
        sun.Transform.Rotation = MathX.Euler(40f, 20f, 0f);
        sun.AddComponent<Light>();
    }

    private static MeshRenderer Add(GameEngine engine, PrimitiveType type, Vector3 position, Material material, float scale = 0.7f)
    {
        var go = engine.Scene.CreateObject(type.ToString());
        go.Transform.Position = position;
        // Turning the object shows several faces of a cube at different angles to the sun, so the
        // comparison covers shading and not just a flat colour.
        go.Transform.Rotation = MathX.Euler(20f, 35f, 0f);
        go.Transform.LocalScale = new Vector3(scale);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(type);
        renderer.SharedMaterial = material;
        return renderer;
    }

    // Each cube's own look, as a property block on one shared material or as a material of its own.
    private static void Row(GameEngine engine, string shaderName, string perCube, bool asBlocks)
    {
        Stage(engine);
        var shader = engine.Rendering.Shaders.Find(shaderName)!;
        var shared = new Material(shader);
        for (var i = 0; i < colors.Length; i++)
        {
            // Centres the six cubes on x = 0: i = 0 gives -2.75 and i = 5 gives 2.75, all at depth
            // 6.
            var position = new Vector3((i - 2.5f) * 1.1f, 0f, 6f);
            var rim = 0.5f + i;
            var emission = new Color(0.1f * i, 0.05f, 0f);
            if (asBlocks)
            {
                // A new block for each cube keeps the values apart even if the renderer holds on
                // to the reference.
                var block = new MaterialPropertyBlock();
                block.SetColor(ShaderProperty.BaseColor, colors[i]);
                block.SetColor(ShaderProperty.Color, colors[i]);
                if (perCube == "rim")
                {
                    block.SetFloat("_RimIntensity", rim);
                }
                else if (perCube == "emission")
                {
                    block.SetColor(ShaderProperty.EmissionColor, emission);
                }
                else if (perCube == "dissolve")
                {
                    // Alternates 0 and 1, so three cubes stay whole and three dissolve, which
                    // gives the two groups behind the expected two calls.
                    block.SetFloat("_DissolveEnabled", i % 2);
                    block.SetFloat("_DissolveAmount", 0.45f);
                }

                // Every block also carries this extra property, so the expected call counts have
                // to hold with it present.
                block.SetFloat("_NotDeclaredHere", 3f);
                Add(engine, PrimitiveType.Cube, position, shared).SetPropertyBlock(block);
                continue;
            }

            var own = new Material(shader) { Color = colors[i] };
            if (perCube == "rim")
            {
                own.SetFloat("_RimIntensity", rim);
            }
            else if (perCube == "emission")
            {
                own.SetColor(ShaderProperty.EmissionColor, emission);
                own.EnableKeyword("EMISSION");
            }
            else if (perCube == "dissolve")
            {
                own.SetFloat("_DissolveEnabled", i % 2);
                own.SetFloat("_DissolveAmount", 0.45f);
            }

            Add(engine, PrimitiveType.Cube, position, own);
        }

        if (perCube == "emission")
        {
            // The blocks above set only values, so the keyword goes on the shared material to
            // match what each separate material enables. It is set before the first frame is
            // drawn, so adding it after the cubes makes no difference.
            shared.EnableKeyword("EMISSION");
        }
    }

    [Theory]
    [InlineData("Lit", "colour", 1)]
    [InlineData("Custom/Body", "colour", 1)]
    [InlineData("Custom/NeonRim", "rim", 1)]
    [InlineData("Lit", "emission", 6)]
    // Dissolving and whole cubes need different programs: one instanced call for each.
    [InlineData("Custom/NeonRim", "dissolve", 2)]
    public void PerRendererValues_DrawAsIfEachHadItsOwnMaterial_InOneCallWhenTheShaderTakesThemPerInstance(string shader, string perCube, int calls)
    {
        // The name becomes a file name when pictures are kept, and a slash would be read as a
        // folder: "Custom/NeonRim" with "rim" gives "Custom-NeonRim-rim".
        var name = shader.Replace('/', '-') + "-" + perCube;
        var blocks = FrameCapture.Render(engine => Row(engine, shader, perCube, asBlocks: true), "instanced-" + name, out var instanced);
        var own = FrameCapture.Render(engine => Row(engine, shader, perCube, asBlocks: false), "own-" + name, out var single);

        Assert.Equal(colors.Length, instanced.Instances);
        Assert.Equal(calls, instanced.DrawCalls);
        // One call per cube means nothing was batched, so none may count as instanced: 6 expects
        // 0, while 1 and 2 expect every call to be instanced.
        Assert.Equal(calls == colors.Length ? 0 : calls, instanced.InstancedCalls);
        Assert.Equal(colors.Length, single.DrawCalls);
        var lit = 0;
        var worst = 0;
        for (var y = 0; y < own.Height; y++)
        {
            for (var x = 0; x < own.Width; x++)
            {
                var a = own.At(x, y);
                var b = blocks.At(x, y);
                // Keeps the largest difference in any one colour channel, so a single wrong pixel
                // fails the test where an average would hide it.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                lit += a.R + a.G + a.B > 60 ? 1 : 0;
            }
        }

        // Two black pictures would match perfectly, so more than one pixel in a hundred must be
        // clearly brighter than the background.
        Assert.True(lit > own.Width * own.Height / 100, "the cubes are on screen");
        Assert.True(worst <= 3, "the pictures differ by up to " + worst + " levels");
    }

    [Fact]
    public void QualitySwitches_TakeEffectOnTheNextFrame()
    {
        using var session = new WindowSession();
        var engine = session.Engine;
        Stage(engine, bloom: true);
        var glowing = new Material(engine.Rendering.Shaders.Find("Custom/HDRUnlit")!);
        glowing.SetColor(ShaderProperty.Color, new Color(8f, 6f, 4f));
        var lit = new Material(engine.Rendering.Shaders.Find("Lit")!) { Color = Color.White };
        for (var i = 0; i < 6; i++)
        {
            // The spheres recede from depth 6 to depth 21 in steps of 3, so the triangle counts
            // cover objects at several distances.
            Add(engine, PrimitiveType.Sphere, new Vector3((i - 2.5f) * 1.1f, -0.8f, 6f + (i * 3f)), lit, 0.6f);
        }

        Add(engine, PrimitiveType.Sphere, new Vector3(0f, 0.4f, 6f), glowing, 0.8f);
        var quality = engine.Rendering.Quality;
        RenderStats Frame()
        {
            session.Runner.RunFrame();
            return session.Host.Renderer.Stats;
        }

        // The first frame is drawn only to settle the renderer; the baseline comes from the
        // second.
        Frame();
        var normal = Frame().Triangles;
        quality.DetailLevel = 4f;
        var fine = Frame().Triangles;
        quality.DetailLevel = 0.25f;
        var coarse = Frame().Triangles;
        // Back to the level used for the baseline, so that the two glow measurements differ only
        // in the number of passes.
        quality.DetailLevel = 1f;

        Assert.True(fine > normal && normal > coarse, $"triangles fine {fine}, normal {normal}, coarse {coarse}");
        // Sums the brightness of every fourth pixel down the middle column, over the first half of
        // the rows. The column runs through the glowing sphere at x = 0 and the black around it,
        // so a wider glow raises the sum.
        double Halo()
        {
            session.Host.CaptureRequested = true;
            session.Runner.RunFrame();
            var host = session.Host;
            var picture = new FrameCapture.Picture(host.CapturedPixels, host.CapturedWidth, host.CapturedHeight);
            var x = picture.Width / 2;
            var sum = 0.0;
            for (var y = 0; y < picture.Height / 2; y += 4)
            {
                sum += FrameCapture.Picture.Luminance(picture.At(x, y));
            }

            return sum;
        }

        var withGlow = Halo();
        quality.GlowPasses = 0;
        var withoutGlow = Halo();
        quality.GlowPasses = -1;

        // The sphere's own pixels count in both sums, so the glow must add a clear share on top: a
        // sum of 1000 without glow needs more than 1250 with it.
        Assert.True(withGlow > withoutGlow * 1.2 + 50, $"glow {withGlow} against none {withoutGlow}");
    }
}
