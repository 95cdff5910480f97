/*
 * Checks rendered pixels against what the scene's geometry and colours predict: left and right,
 * bloom, the saturation volume and the shape of a line. Each test builds its scene in a callback,
 * which FrameCapture runs before drawing, and then reads the returned picture. Where an effect is
 * tested, the same scene is rendered with and without it, so that the comparison isolates the
 * effect.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RendererPixelTests
{
    /// <summary>
    /// Callers change the returned camera's bloom themselves; the black background lets them treat
    /// any light as coming from an object.
    /// </summary>
    private static Camera AddCamera(GameEngine engine, Vector3 position, Vector3 target)
    {
        var go = engine.Scene.CreateObject("camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = Color.Black;
        return camera;
    }

    private static void AddMesh(GameEngine engine, PrimitiveType type, Vector3 position, Material material, float scale = 1f)
    {
        var go = engine.Scene.CreateObject(type.ToString());
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(type);
        renderer.SharedMaterial = material;
    }

    /// <summary>
    /// No light is needed with this material, and the colour may go above 1, which the bloom and
    /// ribbon tests use for HDR brightness.
    /// </summary>
    private static Material Unlit(GameEngine engine, Color color)
    {
        var material = new Material(engine.Rendering.Shaders.Find("Custom/HDRUnlit")!);
        material.SetColor(ShaderProperty.Color, color);
        return material;
    }

    [Fact]
    public void CubesLeftAndRight_DrawOnTheirOwnSideOfTheScreen()
    {
        var picture = FrameCapture.Render(engine =>
        {
            AddCamera(engine, Vector3.Zero, Vector3.UnitZ).postProcess.bloom = false;
            AddMesh(engine, PrimitiveType.Cube, new Vector3(1.2f, 0f, 6f), Unlit(engine, Color.Red));
            AddMesh(engine, PrimitiveType.Cube, new Vector3(-1.2f, 0f, 6f), Unlit(engine, Color.Blue));
        }, "handedness");

        // Averages the x of all clearly red and clearly blue pixels to find the middle of each
        // cube. At depth 6 a 60° vertical view of 270 × 480 reaches about 1.95 to each side, so x
        // = 1.2 lands near pixel 218, well past the 0.6 mark at 162.
        double redX = 0, redCount = 0, blueX = 0, blueCount = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture.At(x, y);
                if (r > 150 && g < 60 && b < 60)
                {
                    redX += x;
                    redCount++;
                }
                else if (b > 150 && r < 60 && g < 60)
                {
                    blueX += x;
                    blueCount++;
                }
            }
        }

        // Comes before the averages, which would otherwise divide by zero when a cube is missing.
        Assert.True(redCount > 200 && blueCount > 200, "both cubes are on screen");
        Assert.True(redX / redCount > picture.Width * 0.6, "red (+x) is right");
        Assert.True(blueX / blueCount < picture.Width * 0.4, "blue (−x) is left");
    }

    [Fact]
    public void HdrEmissiveSphere_GlowsBeyondItsEdge_OnlyWithBloom()
    {
        FrameCapture.Picture Render(bool bloom) => FrameCapture.Render(engine =>
        {
            AddCamera(engine, Vector3.Zero, Vector3.UnitZ).postProcess.bloom = bloom;
            AddMesh(engine, PrimitiveType.Sphere, new Vector3(0f, 0f, 5f), Unlit(engine, new Color(8f, 6f, 4f)));
        }, bloom ? "bloom-on" : "bloom-off");

        var on = Render(true);
        var off = Render(false);

        // The sphere's radius on screen: 0.5 at depth 5 under a 60° vertical view.
        var radius = 0.5f / 5f / MathF.Tan(MathF.PI / 6f) * (on.Height / 2f);
        // The sphere sits on the view axis, so its centre falls on the middle of the picture.
        var cx = on.Width / 2;
        var cy = on.Height / 2;
        double glowOn = 0, glowOff = 0;
        var samples = 0;
        // Takes 16 points, 22.5° apart, on a circle 1.35 times the sphere's radius. In a picture
        // 480 high the radius is about 41.6 pixels and the circle about 56, outside the sphere but
        // close enough to catch its glow.
        for (var a = 0; a < 16; a++)
        {
            var angle = a * MathF.Tau / 16f;
            var x = cx + (int)(MathF.Cos(angle) * radius * 1.35f);
            var y = cy + (int)(MathF.Sin(angle) * radius * 1.35f);
            glowOn += FrameCapture.Picture.Luminance(on.At(x, y));
            glowOff += FrameCapture.Picture.Luminance(off.At(x, y));
            samples++;
        }

        Assert.True(FrameCapture.Picture.Luminance(off.At(cx, cy)) > 200, "the sphere itself is bright");
        Assert.True(glowOff / samples < 5, "without bloom the edge is black: " + (glowOff / samples));
        Assert.True(glowOn / samples > glowOff / samples + 25, "with bloom the edge glows: " + (glowOn / samples));
    }

    [Fact]
    public void SaturationVolumeAtFullWeight_GreysEveryPixel_KeepingMeanLuminance()
    {
        // Only the volume's weight differs between the two renders; the saturation of 0 is present
        // in both, so at weight 0 it must have no effect.
        FrameCapture.Picture Render(float weight) => FrameCapture.Render(engine =>
        {
            AddCamera(engine, new Vector3(0f, 1f, -1f), new Vector3(0f, 0f, 5f));
            var light = engine.Scene.CreateObject("sun");
            light.Transform.Rotation = MathX.Euler(40f, 20f, 0f);
            light.AddComponent<Light>();
            var lit = engine.Rendering.Shaders.Find("Lit")!;
            AddMesh(engine, PrimitiveType.Cube, new Vector3(-1.2f, 0f, 5f), new Material(lit) { Color = Color.Red });
            AddMesh(engine, PrimitiveType.Sphere, new Vector3(0f, 0f, 5f), new Material(lit) { Color = Color.Green });
            AddMesh(engine, PrimitiveType.Cube, new Vector3(1.2f, 0f, 5f), new Material(lit) { Color = new Color(0.2f, 0.4f, 1f) });
            var volume = engine.Scene.CreateObject("volume").AddComponent<SaturationVolume>();
            volume.saturation = 0f;
            volume.weight = weight;
        }, "saturation-" + weight.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var colour = Render(0f);
        var grey = Render(1f);

        double meanColour = 0, meanGrey = 0;
        var tinted = 0;
        for (var y = 0; y < grey.Height; y++)
        {
            for (var x = 0; x < grey.Width; x++)
            {
                var (r, g, b) = grey.At(x, y);
                // One level of difference between neighbouring channels is allowed for rounding to
                // whole values.
                Assert.True(Math.Abs(r - g) <= 1 && Math.Abs(g - b) <= 1, "pixel " + x + "," + y + " is not grey");
                var c = colour.At(x, y);
                tinted += Math.Abs(c.R - c.G) > 30 ? 1 : 0;
                meanColour += FrameCapture.Picture.Luminance(c);
                meanGrey += FrameCapture.Picture.Luminance((r, g, b));
            }
        }

        // Shows that there was colour to remove. A black or already grey scene would pass the grey
        // check without testing the volume.
        Assert.True(tinted > 1000, "the weight-0 frame has colour");
        // Removing colour must not brighten or darken the picture by more than 3 % overall.
        Assert.InRange(meanGrey / meanColour, 0.97, 1.03);
    }

    [Fact]
    public void BentHdrRibbon_CoversItsPathAtItsWidth_InItsOwnHue()
    {
        const float halfWidth = 0.15f;
        Vector3[] path = [new(-2f, 0f, 6f), new(-0.7f, 0.3f, 6f), new(0.7f, 0f, 6f), new(2f, 0.3f, 6f)];
        // Kept from the callback because the sample points are projected after the picture has
        // been rendered.
        Camera camera = null!;
        var picture = FrameCapture.Render(engine =>
        {
            camera = AddCamera(engine, Vector3.Zero, Vector3.UnitZ);
            camera.postProcess.bloom = false;
            var line = engine.Scene.CreateObject("ribbon").AddComponent<LineRenderer>();
            line.SetPositions(path);
            line.startWidth = line.endWidth = 2f * halfWidth;
            line.startColor = line.endColor = new Color(0.3f, 1.2f, 4f, 1f);
        }, "ribbon");

        (int R, int G, int B) At(Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            // Screen y counts up from the bottom while picture rows count down from the top, so y
            // = 0 maps to the last row.
            return picture.At((int)screen.X, picture.Height - 1 - (int)screen.Y);
        }

        for (var i = 0; i < path.Length - 1; i++)
        {
            var middle = (path[i] + path[i + 1]) * 0.5f;
            var along = Vector3.Normalize(path[i + 1] - path[i]);
            // The path lies in a plane of constant z, so turning the direction by 90° in x and y
            // gives the ribbon's sideways direction.
            var across = new Vector3(-along.Y, along.X, 0f);
            // Samples the centre line and halfway to each edge, 0.075 from the centre with a half
            // width of 0.15. Segment middles reach only x = ±1.35, which keeps them on screen
            // although the path's ends at ±2 lie just outside.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 0f, 1f])
            {
                var c = At(middle + (across * side * 0.5f * halfWidth));
                Assert.True(c.B > 120 && c.B > c.R + 40, $"segment {i}, side {side}: {c} should be the ribbon's blue");
            }

            // These points are 0.375 from the centre line, 0.225 past the edge, so a ribbon drawn
            // too wide fails here.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var c = At(middle + (across * side * 2.5f * halfWidth));
                Assert.True(FrameCapture.Picture.Luminance(c) < 30, $"segment {i}, side {side}: {c} should be background beyond the ribbon's edge");
            }
        }
    }
}
