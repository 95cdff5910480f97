/*
 * Draws the see-through effects of a frame: particle batches, ribbon strips, world text and
 * sprites. DrawTransparent calls one draw method per sorted item, having already set the blend
 * mode and switched off depth writes and backface culling, so nothing here sets those. Particles
 * go out as an instanced mesh draw through the shared instanceMatrices buffer, while strips, text
 * and sprites push quads into rlgl's batch. Strips keep a shader mode open between calls, so
 * EndRibbons has to run before an item of another kind is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Keyed by the path without its extension. A path that failed to load is stored with the
    /// default font, so the file search and its log lines happen once per path.
    /// </summary>
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);

    // Raylib bakes only printable ASCII unless told otherwise; world labels also need Latin-1 signs such as the "×" of a gate's factor.
    private static readonly int[] worldTextCodepoints = BuildWorldTextCodepoints();

    /// <summary>
    /// Writes one matrix per particle, with the colour packed inside it, then draws the batch in
    /// one instanced call. A batch without a mesh becomes camera-facing quads, for which the
    /// particle's own rotation is ignored.
    /// </summary>
    private void DrawParticles(in ParticleDraw batch)
    {
        var gpu = resources.GetShader(batch.Material.Shader, wantInstanced: true);
        if (gpu is null || batch.Count == 0)
        {
            return;
        }

        // The old contents need no copying because each batch rewrites the entries it uses. From
        // 256 entries, a batch of 300 gives 512 and a batch of 600 gives 600.
        if (instanceMatrices.Length < batch.Count)
        {
            instanceMatrices = new Matrix4x4[Math.Max(batch.Count, instanceMatrices.Length * 2)];
        }

        var billboard = batch.Mesh is null;
        var facing = Matrix4x4.CreateFromQuaternion(cameraRotation);
        for (var i = 0; i < batch.Count; i++)
        {
            ref readonly var p = ref list.Particles[batch.Start + i];
            var size = p.Size;
            Matrix4x4 world;
            if (billboard)
            {
                // Sizes are clamped as a fraction of the view height at the particle's depth.
                var depth = MathF.Max(ViewDepth(p.Position), cameraNear);
                // At depth 10 with a half-angle tangent of 0.5 the view is 10 units high, so
                // limits of 0.01 and 0.5 keep the size between 0.1 and 5.
                var viewHeight = 2f * depth * cameraTanHalfFov;
                // Math.Clamp throws when its minimum exceeds its maximum, so the upper limit is
                // raised to at least MinimumSize.
                size = Math.Clamp(size, batch.MinimumSize * viewHeight, MathF.Max(batch.MinimumSize, batch.MaximumSize) * viewHeight);
                world = facing;
            }
            else
            {
                world = Matrix4x4.CreateFromQuaternion(p.Rotation);
            }

            world.M11 *= size;
            world.M12 *= size;
            world.M13 *= size;
            world.M21 *= size;
            world.M22 *= size;
            world.M23 *= size;
            world.M31 *= size;
            world.M32 *= size;
            world.M33 *= size;
            world.Translation = p.Position;
            var m = LeftHandedMirror.ToRaylib(world);
            // After the transpose this row holds the world matrix's constant last column (0, 0, 0,
            // 1), which leaves it free to carry the colour.
            m.M41 = p.Color.R;
            m.M42 = p.Color.G;
            m.M43 = p.Color.B;
            m.M44 = p.Color.A;
            instanceMatrices[i] = m;
        }

        Prepare(gpu, batch.Material, null, batch.Layer);
        var mesh = resources.GetMesh(batch.Mesh ?? PrimitiveMeshes.Quad);
        fixed (Matrix4x4* matrices = instanceMatrices)
        {
            Raylib.DrawMeshInstanced(mesh, gpu.Material, matrices, batch.Count);
        }
    }

    /// <summary>
    /// Builds a band that turns towards the camera, one quad per pair of neighbouring points: 5
    /// points give 4 quads, and fewer than 2 give nothing.
    /// </summary>
    private void DrawStrip(in StripDraw strip)
    {
        if (ribbon is null || strip.Count < 2)
        {
            return;
        }

        if (!ribbonActive)
        {
            // Consecutive strips share one shader mode, so they reach the GPU as one batch.
            Raylib.BeginShaderMode(ribbon.Shader);
            ribbonActive = true;
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var points = list.StripPoints;

        // Each point's side and colour are worked out once and carried to the next segment,
        // which shares that edge.
        ref readonly var first = ref points[strip.Start];
        var sideA = Side(strip, 0) * (first.Width * 0.5f);
        var colorA = new RibbonColor(first.Color);
        for (var i = 0; i < strip.Count - 1; i++)
        {
            var a = points[strip.Start + i].Position;
            ref readonly var b = ref points[strip.Start + i + 1];
            var sideB = Side(strip, i + 1) * (b.Width * 0.5f);
            var colorB = new RibbonColor(b.Color);
            RibbonVertex(a - sideA, colorA, 0f);
            RibbonVertex(b.Position - sideB, colorB, 0f);
            RibbonVertex(b.Position + sideB, colorB, 1f);
            RibbonVertex(a + sideA, colorA, 1f);
            sideA = sideB;
            colorA = colorB;
        }

        Rlgl.End();
    }

    /// <summary>
    /// True while the ribbon shader mode is open. It must change together with BeginShaderMode and
    /// EndShaderMode, or later text and sprites would be drawn with the ribbon shader.
    /// </summary>
    private bool ribbonActive;

    /// <summary>
    /// Does nothing when no ribbon mode is open, so DrawTransparent can call it before each item
    /// that is not a strip and once more at the end.
    /// </summary>
    private void EndRibbons()
    {
        if (ribbonActive)
        {
            Raylib.EndShaderMode();
            ribbonActive = false;
        }
    }

    /// <summary>
    /// Unit vector across the strip at point i, perpendicular to both the strip's direction and the
    /// line to the camera. The direction runs from the previous point to the next; at the ends the
    /// index is clamped, so point 0 uses points 0 and 1.
    /// </summary>
    private Vector3 Side(in StripDraw strip, int i)
    {
        var points = list.StripPoints;
        var previous = points[strip.Start + Math.Max(0, i - 1)].Position;
        var next = points[strip.Start + Math.Min(strip.Count - 1, i + 1)].Position;
        var here = points[strip.Start + i].Position;
        var side = Vector3.Cross(next - previous, cameraPosition - here);
        var length = side.Length();
        // The cross product vanishes when the neighbours coincide or the strip points straight at
        // the camera; a fixed axis then avoids dividing by zero.
        return length > 1e-6f ? side / length : Vector3.UnitX;
    }

    /// <summary>
    /// Colour and texture coordinate must be set before Vertex3f, which stores the current values
    /// with the vertex.
    /// </summary>
    private static void RibbonVertex(Vector3 position, in RibbonColor color, float across)
    {
        Rlgl.Color4f(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(color.Intensity, across);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    /// <summary>
    /// Batch colours are bytes: the colour scaled into 0–1, with the HDR factor carried in u.
    /// </summary>
    private readonly struct RibbonColor
    {
        public float R { get; }
        public float G { get; }
        public float B { get; }
        public float A { get; }
        public float Intensity { get; }

        public RibbonColor(Engine.Mathematics.Color color)
        {
            // With a largest component of 4, (4, 2, 1) becomes (1, 0.5, 0.25) with intensity 4.
            // The floor of 1 leaves dimmer colours unchanged and avoids dividing by zero for
            // black.
            Intensity = MathF.Max(1f, color.MaxColorComponent);
            R = color.R / Intensity;
            G = color.G / Intensity;
            B = color.B / Intensity;
            A = Math.Clamp(color.A, 0f, 1f);
        }
    }

    /// <summary>
    /// Lays the string out on one line in the local plane of draw.World, centred vertically on its
    /// origin. The first loop measures the width for the alignment, the second emits a quad per
    /// glyph; both must use the same advance rule or aligned text would shift.
    /// </summary>
    private void DrawText(in TextDraw draw)
    {
        var text = draw.Text;
        var font = FontFor(text.font);
        if (font.Texture.Id == 0)
        {
            return;
        }

        // Converts font pixels to local units: a 64-pixel font at fontSize 0.5 gives 1/128 per
        // pixel.
        var scale = text.fontSize / MathF.Max(1, font.BaseSize);
        var spacing = font.BaseSize / 10f;
        var width = 0f;
        var s = text.text;
        for (var i = 0; i < s.Length; i++)
        {
            var codepoint = NextCodepoint(s, ref i);
            var glyph = Raylib.GetGlyphIndex(font, codepoint);
            width += (font.Glyphs[glyph].AdvanceX == 0 ? font.Recs[glyph].Width : font.Glyphs[glyph].AdvanceX) + spacing;
        }

        // Spacing was added after every glyph, so the last one is taken off.
        width = (width - spacing) * scale;
        var pen = text.alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };

        var top = text.fontSize * 0.5f;
        var c = text.color;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        for (var i = 0; i < s.Length; i++)
        {
            var codepoint = NextCodepoint(s, ref i);
            var index = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ')
            {
                var x0 = pen + (glyph.OffsetX * scale);
                // Glyph offsets count downwards in pixels while local y points up, hence the
                // subtraction.
                var y0 = top - (glyph.OffsetY * scale);
                var x1 = x0 + (rec.Width * scale);
                var y1 = y0 - (rec.Height * scale);
                var u0 = rec.X / font.Texture.Width;
                var v0 = rec.Y / font.Texture.Height;
                var u1 = (rec.X + rec.Width) / font.Texture.Width;
                var v1 = (rec.Y + rec.Height) / font.Texture.Height;
                TextVertex(draw.World, x0, y0, u0, v0);
                TextVertex(draw.World, x0, y1, u0, v1);
                TextVertex(draw.World, x1, y1, u1, v1);
                TextVertex(draw.World, x1, y0, u1, v0);
            }

            pen += ((glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + spacing) * scale;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Places a point of the local z = 0 plane in the world; sprites use it too. The colour is
    /// whatever the caller set last.
    /// </summary>
    private static void TextVertex(in Matrix4x4 world, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Reads the character at i, joining a surrogate pair into one code point. For a pair it moves
    /// i onto the second half, and the caller's own i++ then steps past it. An unpaired surrogate
    /// is returned as it is.
    /// </summary>
    private static int NextCodepoint(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            var cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }

        return s[i];
    }

    /// <summary>
    /// Tries .otf before .ttf, and the first file that exists decides: if it is damaged or fails to
    /// load, the other extension is not tried.
    /// </summary>
    private Font FontFor(string? path)
    {
        if (path is null)
        {
            return Raylib.GetFontDefault();
        }

        if (fonts.TryGetValue(path, out var font))
        {
            return font;
        }

        font = Raylib.GetFontDefault();
        foreach (var extension in (ReadOnlySpan<string>)[".otf", ".ttf"])
        {
            var file = Path.Combine(library.ContentRoot, path + extension);
            if (File.Exists(file))
            {
                if (!Slowblade.Engine.Assets.FontFileCheck.IsUsableFile(file, out var damage))
                {
                    log.Error("Font \"" + file + "\" is damaged (" + damage + "); the default font is used.");
                    break;
                }

                var loaded = Raylib.LoadFontEx(file, 64, worldTextCodepoints, worldTextCodepoints.Length);
                // Getting the default font's texture back counts as a failed load, so filtering is
                // not changed on that shared texture.
                if (loaded.Texture.Id != 0 && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                    font = loaded;
                }

                break;
            }
        }

        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning("Font \"" + path + "\" not found or unreadable; world text uses the default font.");
        }

        fonts[path] = font;
        return font;
    }

    private static int[] BuildWorldTextCodepoints()
    {
        // 95 printable ASCII codes plus 96 from Latin-1, 191 in all; the control codes 0x7F to
        // 0x9F between them are left out.
        var codepoints = new int[(0x7E - 0x20 + 1) + (0xFF - 0xA0 + 1)];
        var n = 0;
        for (var c = 0x20; c <= 0x7E; c++)
        {
            codepoints[n++] = c;
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            codepoints[n++] = c;
        }

        return codepoints;
    }

    /// <summary>
    /// Maps the sprite's pixel rectangle (x, y, width, height) onto a unit square centred on the
    /// origin, which draw.World sizes and places. A rectangle of (32, 0, 32, 32) in a 128 × 64
    /// texture gives u from 0.25 to 0.5 and v from 0 to 0.5.
    /// </summary>
    private void DrawSprite(in SpriteDraw draw)
    {
        var sprite = draw.Sprite;
        var texture = resources.GetTexture(sprite.Texture);
        if (texture.Id == 0)
        {
            return;
        }

        var r = sprite.Rect;
        var u0 = r.X / texture.Width;
        var v0 = r.Y / texture.Height;
        var u1 = (r.X + r.Z) / texture.Width;
        var v1 = (r.Y + r.W) / texture.Height;
        // Flipping swaps texture coordinates and leaves the corners where they are, so the quad's
        // place and winding stay the same.
        if (draw.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (draw.FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        var c = draw.Color;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        TextVertex(draw.World, -0.5f, 0.5f, u0, v0);
        TextVertex(draw.World, -0.5f, -0.5f, u0, v1);
        TextVertex(draw.World, 0.5f, -0.5f, u1, v1);
        TextVertex(draw.World, 0.5f, 0.5f, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
