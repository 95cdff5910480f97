using System.Numerics;
using Raylib_cs;
using Slowblade.Desktop.Rendering;
using Slowblade.Engine.Logging;
using Slowblade.Engine.UI;
using EngineColor = Slowblade.Engine.Mathematics.Color;
using EngineTexture = Slowblade.Engine.Rendering.Texture;

namespace Slowblade.Desktop.Ui;

/// <summary>
/// Paints the engine's UI draw list over the window, back to front: quads through Rlgl (so
/// rotated and mirrored rectangles draw as they are), texts glyph by glyph from merged-font
/// atlases at the engine's measured advances, outlines as eight offset copies behind the text.
/// Converts the list's bottom-left pixel space to Raylib's top-left. Allocates nothing per frame
/// once its fonts and textures are loaded.
/// </summary>
public sealed class UiPainter : IScreenOverlay, IDisposable
{
    private static readonly Vector2[] outlineDirections =
    [
        new(-1f, -1f), new(0f, -1f), new(1f, -1f), new(-1f, 0f),
        new(1f, 0f), new(-1f, 1f), new(0f, 1f), new(1f, 1f),
    ];

    private readonly UISystem ui;
    private readonly UiFontCache fonts;
    private readonly UiTextureCache textures;

    public UiPainter(UISystem ui, Logger log)
    {
        this.ui = ui;
        fonts = new UiFontCache(log);
        textures = new UiTextureCache(log);
    }

    /// <summary>Starts decoding a sprite's image ahead of its first draw.</summary>
    public void Prefetch(EngineTexture texture) => textures.Prefetch(texture);

    /// <summary>Resolves raw-image sources that are not engine textures (render targets); unset, they draw as plain colour.</summary>
    public ExternalTextureResolver? ExternalTextures { get; set; }

    /// <summary>Binds the shaders of graphics that carry a material; unset, they draw with the plain UI shader.</summary>
    public IUiMaterialBinder? Materials { get; set; }

    public void DrawOverlay(int width, int height)
    {
        var commands = ui.DrawList.Commands;
        if (commands.Length == 0)
        {
            return;
        }

        // Mirrored rectangles (negative scale, flips) reverse the winding; nothing here may be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.kind == UIDrawKind.Quad)
            {
                DrawQuad(command, height);
            }
            else
            {
                DrawText(command, height);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        fonts.Dispose();
        textures.Dispose();
    }

    private static Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawQuad(in UIDrawCommand command, int height)
    {
        var textureId = Rlgl.GetTextureIdDefault();
        var uv = command.uv;
        switch (command.texture)
        {
            case EngineTexture texture:
                var id = textures.Get(texture);
                if (id != 0)
                {
                    textureId = id;
                }

                break;
            case { } external when ExternalTextures is { } resolve && resolve(external, out var gpu, out var bottomUp) && gpu.Id != 0:
                textureId = gpu.Id;
                if (bottomUp)
                {
                    uv = new Vector4(uv.X, 1f - uv.Y, uv.Z, 1f - uv.W);
                }

                break;
        }

        var bound = command.material is { } material && Materials is { } binder && BeginMaterial(binder, material);
        var color = ToRaylib(command.color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(command.topLeft.X, height - command.topLeft.Y);
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex2f(command.bottomLeft.X, height - command.bottomLeft.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex2f(command.bottomRight.X, height - command.bottomRight.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex2f(command.topRight.X, height - command.topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (bound)
        {
            Rlgl.DrawRenderBatchActive();
            Materials!.End();
        }
    }

    private static bool BeginMaterial(IUiMaterialBinder binder, object material)
    {
        // Quads batched so far belong to the plain shader; flush them before the material's shader binds.
        Rlgl.DrawRenderBatchActive();
        return binder.Begin(material);
    }

    private void DrawText(in UIDrawCommand command, int height)
    {
        if (command.text is null || command.length <= 0 || command.size <= 0f)
        {
            return;
        }

        var font = fonts.Get(command.font, command.fallback, command.size);
        var run = command.text.AsSpan(command.start, command.length);
        Rlgl.PushMatrix();
        Rlgl.Translatef(command.position.X, height - command.position.Y, 0f);
        Rlgl.Rotatef(-command.rotation, 0f, 0f, 1f);
        if (command.hasOutline)
        {
            var outline = ToRaylib(command.outlineColor);
            var distance = new Vector2(MathF.Abs(command.outlineDistance.X), MathF.Abs(command.outlineDistance.Y));
            for (var i = 0; i < outlineDirections.Length; i++)
            {
                DrawRun(font, run, command, outlineDirections[i] * distance, outline);
            }
        }

        DrawRun(font, run, command, Vector2.Zero, ToRaylib(command.color));
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Places each glyph at the advance the engine's layout measured (Raylib's own atlas advances are
    /// whole pixels at the atlas size, which would drift centred and best-fit texts), and draws
    /// codepoints straight from the UTF-16 run, so nothing is marshalled.
    /// </summary>
    private static void DrawRun(Font font, ReadOnlySpan<char> run, in UIDrawCommand command, Vector2 offset, Color color)
    {
        var x = offset.X;
        for (var i = 0; i < run.Length; i++)
        {
            var codepoint = (int)run[i];
            if (char.IsHighSurrogate(run[i]) && i + 1 < run.Length && char.IsLowSurrogate(run[i + 1]))
            {
                codepoint = char.ConvertToUtf32(run[i], run[i + 1]);
                i++;
            }

            if (codepoint != ' ')
            {
                Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, offset.Y), command.size, color);
            }

            x += Text.Advance(codepoint, command.font, command.fallback) * command.size;
        }
    }
}
