/*
 * Checks the options, opens a hidden raylib window, loads the font and writes the sprites in turn.
 * A title starts as an alpha mask from TextMask, is centred by its ink, and is then grown, blurred
 * and painted in several layers by WriteTitle. WriteGlow computes its layer directly, and
 * HudSprites draws the line art. All of them finish in Save, which passes the canvas bytes to
 * raylib's PNG export and throws on failure.
 */
using System.Numerics;
using Raylib_cs;

namespace Slowblade.SpriteGen;

/// <summary>
/// Writes the game's sprites as PNG files: the text sprites ("Failed", the level-complete banner and
/// its glow) from the Bebas Neue font, and the HUD's line art (neon weapon icons, tutorial hand,
/// finger cursors). Needs a display for the font upload (run under xvfb-run on a server):
/// <c>xvfb-run -a dotnet run --project tools/Slowblade.SpriteGen -- [--font FILE] [--out DIR]</c>.
/// The output depends only on the font file, so the committed PNGs are reproducible.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var font = "content/Fonts/BebasNeue-Regular.otf";
        var output = "content/Sprites/UI";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--font":
                    font = args[i + 1];
                    break;
                case "--out":
                    output = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        if (!File.Exists(font))
        {
            Console.Error.WriteLine($"font not found: {font}");
            return 2;
        }

        Directory.CreateDirectory(output);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Configuration flags take effect when the window is created, so this must come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Slowblade sprite generator");
        // Checked before the font is loaded, because the glyph atlas is uploaded through the
        // window's graphics context.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no display: run under xvfb-run");
            return 3;
        }

        // Null with a count of 0 asks raylib for its default character set. The glyphs are
        // rasterised at 256 pixels, and titles are scaled from that.
        var bebas = Raylib.LoadFontEx(font, 256, null!, 0);
        try
        {
            WriteTitle(bebas, "FAILED", 720, 240, Path.Combine(output, "Failed.png"),
                top: (1.00f, 0.36f, 0.34f), bottom: (0.66f, 0.03f, 0.10f), outline: (0.10f, 0.00f, 0.03f), glow: (1.00f, 0.10f, 0.15f));
            WriteTitle(bebas, "LEVEL COMPLETE", 1000, 260, Path.Combine(output, "LevelComplete.png"),
                top: (1.00f, 0.97f, 0.72f), bottom: (1.00f, 0.66f, 0.12f), outline: (0.16f, 0.07f, 0.00f), glow: (1.00f, 0.78f, 0.25f));
            WriteGlow(1024, 384, Path.Combine(output, "LevelCompleteGlow.png"));
            HudSprites.WriteAll(output, Save);
        }
        finally
        {
            // The font's texture belongs to the graphics context, so it is released before the
            // window closes, even when a sprite fails to save.
            Raylib.UnloadFont(bebas);
            Raylib.CloseWindow();
        }

        return 0;
    }

    private static void WriteTitle(Font font, string text, int width, int height, string path,
        (float, float, float) top, (float, float, float) bottom, (float, float, float) outline, (float, float, float) glow)
    {
        const float spacing = 6f;
        // The margin leaves room for the outline and glow. At a height of 240 it is 33.6 pixels,
        // which gives a font size of 172.8.
        var margin = height * 0.14f;
        var size = height - (2f * margin);
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (measured.X > width - (2f * margin))
        {
            // Long text is scaled down to the available width. It is measured again because the
            // letter spacing stays at 6 pixels while the glyphs shrink, and the centring needs the
            // actual size.
            size *= (width - (2f * margin)) / measured.X;
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }

        var mask = TextMask(font, text, size, spacing, width, height, new Vector2((width - measured.X) / 2f, (height - measured.Y) / 2f));

        // The font's line box includes room for descenders that capitals never use: centre the ink instead.
        var (inkTop, inkBottom) = InkRows(mask);
        // Both rows are inclusive, hence the + 1. Ink in rows 50 to 169 of a 240-pixel canvas is
        // 120 high, should start at row 60, and so is shifted down by 10.
        var inkHeight = inkBottom - inkTop + 1;
        mask = mask.Shift(0, ((height - inkHeight) / 2) - inkTop);
        // Sizes of the outline, glow and shadow offset follow the final font size, so a shrunken
        // title keeps its proportions. Paint order is glow, shadow, outline, then letter faces.
        var stroke = mask.Dilate(size * 0.045f);
        var canvas = new Canvas(width, height);
        canvas.Paint(stroke.Dilate(size * 0.05f).Blur((int)(size * 0.06f)), _ => glow, 0.55f);
        canvas.Paint(stroke.Shift(0, (int)(size * 0.035f)).Blur(3), _ => (0f, 0f, 0f), 0.45f);
        canvas.Paint(stroke, _ => outline, 1f);
        var textTop = (height - inkHeight) / 2f;
        canvas.Paint(mask, y =>
        {
            // Runs from 0 at the top of the ink to 1 at its bottom, so the gradient spans the
            // letters and not the whole canvas.
            var t = Math.Clamp((y - textTop) / inkHeight, 0f, 1f);
            return (Mix(top.Item1, bottom.Item1, t), Mix(top.Item2, bottom.Item2, t), Mix(top.Item3, bottom.Item3, t));
        }, 1f);

        // A thin light band across the upper third reads as a bevel at game size.
        var band = new Layer(width, height);
        for (var y = 0; y < height; y++)
        {
            var t = (y - textTop) / inkHeight;
            // Peaks at 20% of the ink height and falls to zero 6% away on either side: t = 0.2
            // gives 1, 0.23 gives 0.5, 0.26 gives 0. Multiplying by the mask keeps the band inside
            // the letters.
            var w = Math.Clamp(1f - (MathF.Abs(t - 0.2f) / 0.06f), 0f, 1f);
            for (var x = 0; x < width; x++)
            {
                band[x, y] = mask[x, y] * w;
            }
        }

        canvas.Paint(band, _ => (1f, 1f, 1f), 0.35f);
        Save(canvas, path);
    }

    /// <summary>
    /// Finds the first and last rows with coverage above 0.02, so faint edge pixels do not count. A
    /// blank layer reports its full height, which keeps the ink height used as a divisor above
    /// zero.
    /// </summary>
    private static (int Top, int Bottom) InkRows(Layer layer)
    {
        var top = -1;
        var bottom = -1;
        for (var y = 0; y < layer.Height; y++)
        {
            for (var x = 0; x < layer.Width; x++)
            {
                if (layer[x, y] > 0.02f)
                {
                    if (top < 0)
                    {
                        top = y;
                    }

                    bottom = y;
                    break;
                }
            }
        }

        return top < 0 ? (0, layer.Height - 1) : (top, bottom);
    }

    private static void WriteGlow(int width, int height, string path)
    {
        var layer = new Layer(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixel centres are mapped to -1 to 1 on both axes, so the falloff is an ellipse
                // that fills the canvas and reaches zero at its edges.
                var dx = ((x + 0.5f) / width * 2f) - 1f;
                var dy = ((y + 0.5f) / height * 2f) - 1f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var v = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the slope at the centre and at the rim, so neither shows a
                // visible edge; v = 0.25 gives about 0.16.
                layer[x, y] = v * v * (3f - (2f * v));
            }
        }

        var canvas = new Canvas(width, height);
        canvas.Paint(layer, _ => (1f, 1f, 1f), 1f);
        Save(canvas, path);
    }

    /// <summary>
    /// Draws the text as an image and keeps only its alpha as coverage. The image and its colour
    /// array are native memory, so each is released in its own finally block.
    /// </summary>
    private static unsafe Layer TextMask(Font font, string text, float size, float spacing, int width, int height, Vector2 origin)
    {
        var image = Raylib.ImageTextEx(font, text, size, spacing, Color.White);
        var layer = new Layer(width, height);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var ox = (int)MathF.Round(origin.X);
                var oy = (int)MathF.Round(origin.Y);
                for (var y = 0; y < image.Height; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                    {
                        var tx = x + ox;
                        var ty = y + oy;
                        // The text image need not fit the layer, and the layer's setter has no
                        // range check, so pixels that fall outside are dropped here.
                        if (tx >= 0 && ty >= 0 && tx < width && ty < height)
                        {
                            layer[tx, ty] = colors[(y * image.Width) + x].A / 255f;
                        }
                    }
                }
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return layer;
    }

    private static unsafe void Save(Canvas canvas, string path)
    {
        var bytes = canvas.ToBytes();
        // The image borrows the managed array, so it must stay pinned until the export returns. It
        // is not passed to UnloadImage, which would try to free memory raylib does not own.
        fixed (byte* data = bytes)
        {
            var image = new Image
            {
                Data = data,
                Width = canvas.Width,
                Height = canvas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"could not write {path}");
            }
        }

        Console.Error.WriteLine($"wrote {path} ({canvas.Width}x{canvas.Height})");
    }

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);
}
