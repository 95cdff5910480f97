/*
 * Builds each sprite by describing its outline as points, turning those into coverage layers with
 * Shapes, and painting the layers onto a Canvas. The icon methods return only the line layer, and
 * Neon adds the same glow treatment to each, so one shape can be reused in several colours. Hand
 * composes and paints its own canvas. WriteAll is the entry point and leaves the file writing to
 * the save callback it is given.
 */
using System.Numerics;

namespace Slowblade.SpriteGen;

/// <summary>
/// The HUD's line-art sprites: the neon weapon icons (a white core line inside a glow of the
/// weapon's colour), the tutorial hand and the debug finger cursors. Pure geometry, no font.
/// </summary>
internal static class HudSprites
{
    private const int IconSize = 256;

    public static void WriteAll(string spritesRoot, Action<Canvas, string> save)
    {
        var neon = Path.Combine(spritesRoot, "Icons", "Neon");
        // Creates missing parent folders as well, so spritesRoot exists for the hand sprites saved
        // further down.
        Directory.CreateDirectory(neon);
        save(Neon(Knife(), (0.35f, 0.6f, 1f)), Path.Combine(neon, "neon_Knife.png"));
        save(Neon(Knife(), (0.7f, 0.35f, 1f)), Path.Combine(neon, "neon_Knife_Violet.png"));
        save(Neon(Shuriken(), (0.55f, 0.4f, 1f)), Path.Combine(neon, "neon_Shuriken.png"));
        save(Neon(Bolt(), (0.3f, 0.8f, 1f)), Path.Combine(neon, "neon_Bolt.png"));
        save(Neon(Boomerang(), (0.35f, 1f, 0.65f)), Path.Combine(neon, "neon_Boomerang.png"));
        save(Neon(Flame(), (1f, 0.55f, 0.15f)), Path.Combine(neon, "neon_Fire.png"));
        save(Hand(200, pressed: false, ring: false), Path.Combine(spritesRoot, "tutorial_hand.png"));
        save(Hand(128, pressed: false, ring: false), Path.Combine(spritesRoot, "finger_cursor.png"));
        save(Hand(128, pressed: true, ring: true), Path.Combine(spritesRoot, "finger_tap.png"));
    }

    /// <summary>
    /// Paints a wide soft halo, then a tight bright one, then the white core. The order matters
    /// because each paint covers the last: the core would be tinted if a glow came after it.
    /// </summary>
    private static Canvas Neon(Layer line, (float R, float G, float B) glow)
    {
        var canvas = new Canvas(IconSize, IconSize);
        canvas.Paint(line.Dilate(10f).Blur(12), _ => glow, 0.55f);
        canvas.Paint(line.Dilate(3f).Blur(3), _ => glow, 1f);
        canvas.Paint(line, _ => (1f, 1f, 1f), 1f);
        return canvas;
    }

    /// <summary>
    /// Maps fractions of the icon to pixels, so P(0.5f, 0.5f) is (128, 128) and the shapes follow
    /// IconSize. Stroke widths are given in pixels and do not.
    /// </summary>
    private static Vector2 P(float x, float y) => new(x * IconSize, y * IconSize);

    private static Layer Knife()
    {
        // Diagonal blade from the lower left to the upper right, with a guard and a grip.
        Vector2[] blade = [P(0.42f, 0.58f), P(0.80f, 0.14f), P(0.86f, 0.20f), P(0.50f, 0.66f)];
        Vector2[] guard = [P(0.34f, 0.54f), P(0.54f, 0.74f)];
        Vector2[] grip = [P(0.44f, 0.64f), P(0.20f, 0.88f)];
        return Shapes.Union(Shapes.Union(Shapes.Stroke(IconSize, blade, 9f, closed: true), Shapes.Stroke(IconSize, guard, 11f, closed: false)), Shapes.Stroke(IconSize, grip, 16f, closed: false));
    }

    private static Layer Shuriken()
    {
        var c = P(0.5f, 0.5f);
        var points = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            // Starting at -90 degrees puts the first tip straight up, since y grows downwards.
            // Even points lie at 0.40 of the icon size (102.4 pixels) and odd ones at 0.13 (about
            // 33.3), which alternates four tips with four notches.
            var a = float.DegreesToRadians((i * 45f) - 90f);
            var r = i % 2 == 0 ? 0.40f * IconSize : 0.13f * IconSize;
            points[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        return Shapes.Union(Shapes.Stroke(IconSize, points, 9f, closed: true), Shapes.Stroke(IconSize, Shapes.Arc(c, 0.05f * IconSize, 0f, 360f, 24), 7f, closed: true));
    }

    private static Layer Bolt()
    {
        // The corners follow the outline in order around the shape; swapping two of them would
        // make the closed stroke cross itself.
        Vector2[] bolt = [P(0.58f, 0.08f), P(0.28f, 0.54f), P(0.48f, 0.54f), P(0.38f, 0.92f), P(0.74f, 0.42f), P(0.54f, 0.42f), P(0.66f, 0.08f)];
        return Shapes.Stroke(IconSize, bolt, 9f, closed: true);
    }

    private static Layer Boomerang()
    {
        // The first three points trace the outer V from left to right and the last three return
        // along the inner V, so the closing segment forms the left end.
        Vector2[] shape = [P(0.14f, 0.30f), P(0.50f, 0.80f), P(0.86f, 0.30f), P(0.76f, 0.24f), P(0.50f, 0.60f), P(0.24f, 0.24f)];
        return Shapes.Stroke(IconSize, shape, 9f, closed: true);
    }

    private static Layer Flame()
    {
        // A drop: round at the bottom, drawn up to a leaning tip; a smaller drop inside.
        var outer = new List<Vector2>(Shapes.Arc(P(0.5f, 0.62f), 0.26f * IconSize, -20f, 200f, 24));
        outer.Add(P(0.34f, 0.34f));
        outer.Add(P(0.56f, 0.06f));
        outer.Add(P(0.72f, 0.36f));
        var inner = new List<Vector2>(Shapes.Arc(P(0.5f, 0.70f), 0.10f * IconSize, -20f, 200f, 16));
        inner.Add(P(0.5f, 0.46f));
        return Shapes.Union(Shapes.Stroke(IconSize, outer.ToArray(), 9f, closed: true), Shapes.Stroke(IconSize, inner.ToArray(), 7f, closed: true));
    }

    /// <summary>A pointing hand: palm, folded fingers, the index finger up; <paramref name="ring"/> adds a press ring at its tip.</summary>
    private static Canvas Hand(int size, bool pressed, bool ring)
    {
        float s = size;
        Vector2 Q(float x, float y) => new(x * s, y * s);
        // A pressed finger is shorter by 0.08 of the size, with its base unchanged; at 128 pixels
        // the tip drops by about 10.
        var tipY = pressed ? 0.16f : 0.08f;
        Vector2[] index = [Q(0.36f, tipY + 0.06f), Q(0.36f, 0.56f)];
        Vector2[] palm = [Q(0.30f, 0.50f), Q(0.76f, 0.50f), Q(0.80f, 0.80f), Q(0.64f, 0.94f), Q(0.36f, 0.94f), Q(0.24f, 0.76f)];
        Vector2[] thumb = [Q(0.30f, 0.64f), Q(0.14f, 0.52f)];
        var fill = Shapes.Union(Shapes.Fill(size, palm), Shapes.Stroke(size, index, 0.17f * s, closed: false));
        fill = Shapes.Union(fill, Shapes.Stroke(size, thumb, 0.12f * s, closed: false));
        for (var i = 0; i < 3; i++)
        {
            // The knuckles are 0.11 apart and 0.11 wide, so neighbours just touch and read as one
            // row of folded fingers.
            Vector2[] knuckle = [Q(0.50f + (i * 0.11f), 0.46f), Q(0.50f + (i * 0.11f), 0.56f)];
            fill = Shapes.Union(fill, Shapes.Stroke(size, knuckle, 0.11f * s, closed: false));
        }

        var canvas = new Canvas(size, size);
        // The dark copy is grown by 0.03 of the size and painted first, so only its rim, about 4
        // pixels at 128, shows around the white hand.
        canvas.Paint(fill.Dilate(0.03f * s), _ => (0.05f, 0.05f, 0.1f), 0.85f);
        canvas.Paint(fill, _ => (1f, 1f, 1f), 1f);
        if (ring)
        {
            // The ring follows tipY, so it stays centred near the fingertip. Its outer edge
            // reaches 0.135 of the size from the centre, which keeps it inside the canvas for the
            // pressed pose.
            var r = Shapes.Stroke(size, Shapes.Arc(Q(0.36f, tipY + 0.02f), 0.12f * s, 0f, 360f, 32), 0.03f * s, closed: true);
            canvas.Paint(r, _ => (1f, 1f, 1f), 0.9f);
        }

        return canvas;
    }
}
