/*
 * Draws the overlay scene over a few 3D shapes in a real window and judges a screenshot by its
 * pixels. A headless engine does the layout, UiPainter draws it between BeginDrawing and
 * EndDrawing, and the last frame is read back. ScreenBox then maps the title and panel rectangles
 * into image coordinates, so the checks look only where those elements should be.
 */
using System.Numerics;
using Raylib_cs;
using Slowblade.Desktop.Ui;
using Slowblade.Engine.Hosting;

namespace Slowblade.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(WindowFixture window)
{
    private const int Width = WindowFixture.Width;
    private const int Height = WindowFixture.Height;

    [Fact]
    public void OverlayOverCubes_DrawsTitleTextAndDarkensUnderPanel()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        // The headless engine must lay out for the window's size, or the rectangles measured later
        // would not match the screenshot's pixels.
        engine.Application.ScreenWidth = Width;
        engine.Application.ScreenHeight = Height;
        var (title, panel) = UiOverlayScene.Build(engine);

        Assert.True(window.Ready, "no window (is a display or Xvfb running?)");
        var path = Path.Combine(AppContext.BaseDirectory, "ui-overlay.png");
        using var painter = new UiPainter(engine.UI, engine.Log);
        Image shot = default;
        for (var frame = 0; frame < 3; frame++)
        {
            runner.RunFrame();
            Raylib.BeginDrawing();
            DrawStandInScene();
            painter.DrawOverlay(Width, Height);
            if (frame == 2)
            {
                // Raylib queues draw calls, so the batch is flushed before reading the screen;
                // otherwise the last shapes or letters could be missing. The read also has to come
                // before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                shot = Raylib.LoadImageFromScreen();
            }

            Raylib.EndDrawing();
        }

        Raylib.ExportImage(shot, path);

        // The title's line box: most of it is letters or outline, a fair share near white.
        var titleRect = ScreenBox(title.RectTransform);
        var bright = CountPixels(shot, titleRect, c => c.R > 230 && c.G > 230 && c.B > 230);
        Assert.True(bright > 800, $"title has {bright} white pixels");

        // A corner of the panel covers only the floor: half as bright as the floor just above it.
        var panelBox = ScreenBox(panel.RectTransform);
        var inside = Raylib.GetImageColor(shot, (int)panelBox.X + 4, (int)panelBox.Y + 4);
        var outside = Raylib.GetImageColor(shot, (int)panelBox.X + 4, (int)panelBox.Y - 6);
        // The floor's blue is 90, so about 45 is expected under the half-transparent black, and 37
        // to 53 passes.
        Assert.InRange(inside.B, (outside.B / 2) - 8, (outside.B / 2) + 8);
        Raylib.UnloadImage(shot);
    }

    private static void DrawStandInScene()
    {
        Raylib.ClearBackground(new Color(96, 150, 210, 255));
        var camera = new Camera3D(new Vector3(0f, 4f, -9f), new Vector3(0f, 1f, 0f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(30f, 30f), new Color(70, 80, 90, 255));
        Raylib.DrawCube(new Vector3(-2f, 1f, 0f), 2f, 2f, 2f, new Color(220, 60, 50, 255));
        Raylib.DrawCube(new Vector3(1.5f, 0.75f, 1f), 1.5f, 1.5f, 1.5f, new Color(60, 190, 90, 255));
        Raylib.DrawCube(new Vector3(0f, 2.5f, 3f), 1f, 5f, 1f, new Color(240, 200, 60, 255));
        Raylib.DrawCubeWires(new Vector3(-2f, 1f, 0f), 2f, 2f, 2f, Color.Black);
        Raylib.EndMode3D();
    }

    /// <summary>The rectangle's screen box in Raylib's top-left pixel space.</summary>
    private static Rectangle ScreenBox(Slowblade.Engine.UI.RectTransform rect)
    {
        var bottomLeft = rect.ScreenPointAt(Vector2.Zero);
        var topRight = rect.ScreenPointAt(Vector2.One);
        // UI points count up from the bottom and image rows count down from the top, so the top
        // edge is flipped: a top at 860 in a 960 high window becomes row 100.
        return new Rectangle(bottomLeft.X, Height - topRight.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
    }

    /// <summary>
    /// Edges are truncated to whole pixels and the right and bottom ones are excluded: a box at x
    /// 10.6 with width 5 covers columns 10 to 14.
    /// </summary>
    private static int CountPixels(Image image, Rectangle box, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        {
            for (var x = (int)box.X; x < (int)(box.X + box.Width); x++)
            {
                if (match(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
