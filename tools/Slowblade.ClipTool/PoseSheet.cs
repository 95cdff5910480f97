/*
 * Rasterises mannequin segments into an RGB buffer that is divided into a grid of cells, and saves
 * it as a PNG. The constructor fills the buffer with a background colour; each DrawFigure call
 * then draws a floor grid and the figure's segments into one cell, and Save writes out whatever
 * has been drawn so far. Positions pass through Project, which gives pixels for X and Y but keeps
 * Z in world units, and DrawCapsule compares that Z with a depth buffer shared by the whole sheet.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;

namespace Slowblade.ClipTool;

/// <summary>
/// A software sketch of mannequin poses: every segment drawn as a shaded swept sphere with a depth
/// buffer, from a three-quarter view, one cell per sampled moment. Meant for judging a clip's
/// silhouette while authoring it, not for looks.
/// </summary>
public sealed class PoseSheet
{
    private readonly int cell;
    private readonly int columns;
    private readonly int rows;
    private readonly byte[] rgb;
    /// <summary>
    /// Nearest view Z drawn at each pixel, in world units; smaller is nearer, so float.MaxValue
    /// marks a pixel no capsule has covered.
    /// </summary>
    private readonly float[] depth;

    public PoseSheet(int columns, int rows, int cell = 220)
    {
        // These three come before the buffers, because Width and Height are computed from them.
        this.columns = columns;
        this.rows = rows;
        this.cell = cell;
        rgb = new byte[Width * Height * 3];
        depth = new float[Width * Height];
        for (var i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = 236;
            rgb[i + 1] = 238;
            rgb[i + 2] = 242;
        }

        Array.Fill(depth, float.MaxValue);
    }

    public int Width => columns * cell;
    public int Height => rows * cell;

    /// <summary>Yaw of the view about the figure, degrees; 90 looks at the figure's right side.</summary>
    public float ViewYaw { get; set; } = 55f;

    public void DrawFigure(int column, int row, HumanoidRig rig, MannequinLayout layout, Transform root)
    {
        // Vectors are multiplied from the left, so the yaw acts first and the 12 degree tilt
        // second.
        var view = Matrix4x4.CreateRotationY(-ViewYaw * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-12f * MathF.PI / 180f);
        // A cell is 2.3 world units wide and high; at 220 pixels that is about 95.7 pixels per
        // unit. DrawCapsule repeats this ratio, so change both together.
        var unitsToPixels = cell / 2.3f;
        // The figure's root lands in the middle of the cell, 12% above its lower edge: (110,
        // 193.6) for the first cell at 220 pixels.
        var origin = new Vector2((column + 0.5f) * cell, ((row + 1) * cell) - (0.12f * cell));
        // The floor goes first: Plot neither reads nor writes depth, so drawn later it would paint
        // over the figure.
        DrawFloor(column, row, origin, unitsToPixels, view, root.Position);
        foreach (var segment in layout.Segments)
        {
            var bone = rig.GetMappedBone(segment.Bone);
            if (bone is null)
            {
                continue;
            }

            // Half the length of the swept axis, shortened so that the round caps end near the
            // segment's real ends. Size (0.1, 0.4, 0.1) has radius 0.05, so half is 0.2 - 0.045 =
            // 0.155 and the cap reaches 0.205. A sphere gets 0 and collapses to one point.
            var half = segment.Shape == MannequinShape.Sphere ? 0f : MathF.Max(0f, (segment.Size.Y * 0.5f) - (Radius(segment) * 0.9f));
            // Subtracting the root position keeps the figure in its cell wherever the root has
            // moved.
            var top = bone.TransformPoint(segment.Center + Vector3.Transform(new Vector3(0f, half, 0f), segment.Rotation)) - root.Position;
            var bottom = bone.TransformPoint(segment.Center - Vector3.Transform(new Vector3(0f, half, 0f), segment.Rotation)) - root.Position;
            var radius = Radius(segment) * bone.LossyScale.X;
            if (segment.Shape == MannequinShape.Box)
            {
                // Feet: sweep along their long axis (z) instead of up.
                top = bone.TransformPoint(segment.Center + new Vector3(0f, 0f, segment.Size.Z * 0.35f)) - root.Position;
                bottom = bone.TransformPoint(segment.Center - new Vector3(0f, 0f, segment.Size.Z * 0.35f)) - root.Position;
                radius = segment.Size.X * 0.5f;
            }

            DrawCapsule(Project(top, view, origin, unitsToPixels), Project(bottom, view, origin, unitsToPixels), radius * unitsToPixels, segment.Color);
        }
    }

    public void Save(string file) => PngWriter.Write(file, Width, Height, rgb);

    /// <summary>
    /// Half the average thickness: over three axes for a sphere, over X and Z for other shapes,
    /// whose Y is their length.
    /// </summary>
    private static float Radius(MannequinSegment s) => s.Shape == MannequinShape.Sphere ? (s.Size.X + s.Size.Y + s.Size.Z) / 6f : (s.Size.X + s.Size.Z) * 0.25f;

    private static Vector3 Project(Vector3 p, Matrix4x4 view, Vector2 origin, float scale)
    {
        var v = Vector3.Transform(p, view);
        // Left-handed: +x is screen right, +y up, +z away from the viewer.
        return new Vector3(origin.X + (v.X * scale), origin.Y - (v.Y * scale), v.Z);
    }

    /// <summary>
    /// The floor sits at world height 0, so it is shifted by minus the root's height and a raised
    /// root shows as a gap beneath the figure.
    /// </summary>
    private void DrawFloor(int column, int row, Vector2 origin, float scale, Matrix4x4 view, Vector3 rootPosition)
    {
        for (var x = -1f; x <= 1f; x += 0.02f)
        {
            for (var z = -1f; z <= 1f; z += 0.5f)
            {
                Plot(Project(new Vector3(x, -rootPosition.Y, z), view, origin, scale), 200);
                Plot(Project(new Vector3(z, -rootPosition.Y, x), view, origin, scale), 200);
            }
        }

        // Draws the top and left cell borders; the neighbouring cells supply the other two.
        for (var x = column * cell; x < (column + 1) * cell; x++)
        {
            Plot(new Vector3(x, row * cell, 0f), 180);
        }

        for (var y = row * cell; y < (row + 1) * cell; y++)
        {
            Plot(new Vector3(column * cell, y, 0f), 180);
        }
    }

    private void Plot(Vector3 p, byte shade)
    {
        var x = (int)p.X;
        var y = (int)p.Y;
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 3;
        rgb[i] = shade;
        rgb[i + 1] = shade;
        rgb[i + 2] = shade;
    }

    /// <summary>
    /// The end points carry pixels in X and Y but world units in Z; radius is in pixels.
    /// </summary>
    private void DrawCapsule(Vector3 a, Vector3 b, float radius, Slowblade.Engine.Mathematics.Color color)
    {
        // Bounds are clamped to the sheet, not the cell, so a wide pose can reach into a
        // neighbour. A capsule wholly outside covers no pixels.
        var minX = (int)MathF.Max(0f, MathF.Min(a.X, b.X) - radius - 2f);
        var maxX = (int)MathF.Min(Width - 1, MathF.Max(a.X, b.X) + radius + 2f);
        var minY = (int)MathF.Max(0f, MathF.Min(a.Y, b.Y) - radius - 2f);
        var maxY = (int)MathF.Min(Height - 1, MathF.Max(a.Y, b.Y) + radius + 2f);
        var ab = new Vector2(b.X - a.X, b.Y - a.Y);
        var lengthSquared = ab.LengthSquared();
        var light = Vector3.Normalize(new Vector3(-0.5f, -0.7f, -0.6f));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Position of the nearest axis point, from 0 at a to 1 at b; clamping is what
                // rounds the ends. A sphere's axis has no length, so t stays 0 instead of dividing
                // by zero.
                var t = lengthSquared > 1e-6f ? Math.Clamp(Vector2.Dot(p - new Vector2(a.X, a.Y), ab) / lengthSquared, 0f, 1f) : 0f;
                var closest = new Vector2(a.X, a.Y) + (ab * t);
                var d = p - closest;
                var distance = d.Length();
                if (distance > radius)
                {
                    continue;
                }

                // Height of the round surface above its axis, in pixels: radius 5 at distance 3
                // gives 4. It is divided back to world units before being taken off Z, as nearer
                // means smaller.
                var bulge = MathF.Sqrt(MathF.Max(0f, (radius * radius) - (distance * distance)));
                var z = a.Z + ((b.Z - a.Z) * t) - (bulge / (cell / 2.3f));
                var index = (y * Width) + x;
                if (z >= depth[index])
                {
                    continue;
                }

                depth[index] = z;
                var normal = Vector3.Normalize(new Vector3(d.X, d.Y, -bulge));
                var lambert = MathF.Max(0f, Vector3.Dot(normal, light));
                // The outermost 1.2 pixels get a fixed dark shade as an outline; the rest runs
                // from 0.45 to 1.05, and ToByte clamps the excess.
                var shade = distance > radius - 1.2f ? 0.35f : 0.45f + (0.6f * lambert);
                var i = index * 3;
                rgb[i] = ToByte(color.R * shade);
                rgb[i + 1] = ToByte(color.G * shade);
                rgb[i + 2] = ToByte(color.B * shade);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}
