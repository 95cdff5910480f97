/*
 * Checks that a texture drawn by one camera appears in the UI over another camera's picture. The
 * two cameras clear to different colours and the scene has no meshes, so one pixel from each half
 * tells which camera filled it.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Slowblade.Desktop.Tests.Rendering;

/// <summary>A camera drawing into a texture, shown by a raw image over half the window, with bloom on and off.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTexturePictureTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RawImage_OfATextureCamera_ShowsThatCamerasPicture(bool bloom)
    {
        var picture = FrameCapture.Render(engine => Build(engine, bloom), "render-texture-" + bloom);

        // Samples the centre of the left half, then that of the right: x = 67 and x = 202 in a
        // picture 270 wide.
        var (r, g, b) = picture.At(picture.Width / 4, picture.Height / 2);
        Assert.True(g > 120 && r < 80 && b < 80, $"the texture half shows the texture camera's green, saw ({r}, {g}, {b})");
        (r, g, b) = picture.At(picture.Width * 3 / 4, picture.Height / 2);
        Assert.True(b > 150 && b > g + 60, $"the other half shows the window camera's blue, saw ({r}, {g}, {b})");
    }

    private static void Build(GameEngine engine, bool bloom)
    {
        var scene = engine.Scene;
        var window = scene.CreateObject("window camera").AddComponent<Camera>();
        window.backgroundColor = new Color(0.05f, 0.1f, 0.9f);
        var texture = new RenderTexture(128, 128);
        var staged = scene.CreateObject("texture camera").AddComponent<Camera>();
        // The position does not affect the result, because only the background colour is there to
        // be seen.
        staged.Transform.Position = new Vector3(500f, 0f, 500f);
        staged.backgroundColor = new Color(0.05f, 0.9f, 0.05f);
        staged.targetTexture = texture;
        staged.postProcess.bloom = bloom;

        var canvas = engine.UI.CreateCanvas("overlay", 10);
        var left = engine.UI.CreateElement("texture", canvas.Transform);
        left.Stretch();
        // Pulls the right edge in to the middle of the canvas, leaving the other half to the
        // window camera.
        left.AnchorMax = new Vector2(0.5f, 1f);
        left.GameObject.AddComponent<RawImage>().Texture = texture;
    }
}
