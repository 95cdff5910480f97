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
/// rotated and mirrored rectangles draw as they are), texts through merged-font atlases fed from a
/// reused UTF-8 buffer, outlines as eight offset copies behind the text. Converts the list's
/// bottom-left pixel space to Raylib's top-left. Allocates nothing per frame once its fonts and
/// textures are loaded.
/// </summary>
public sealed unsafe class UiPainter : IScreenOverlay, IDisposable
{
    private static readonly Vector2[] outlineDirections =
    [
        new(-1f, -1f), new(0f, -1f), new(1f, -1f), new(-1f, 0f),
        new(1f, 0f), new(-1f, 1f), new(0f, 1f), new(1f, 1f),
    ];

    private readonly UISystem ui;
    private readonly UiFontCache fonts;
    private readonly UiTextureCache textures;
    private readonly Utf8Buffer utf8 = new();

    public UiPainter(UISystem ui, Logger log)
    {
        this.ui = ui;
        fonts = new UiFontCache(log);
        textures = new UiTextureCache(log);
    }

    /// <summary>Resolves raw-image sources that are not engine textures (render targets); unset, they draw as plain colour.</summary>
    public ExternalTextureResolver? ExternalTextures { get; set; }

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
    }

    private void DrawText(in UIDrawCommand command, int height)
    {
        if (command.text is null || command.length <= 0 || command.size <= 0f)
        {
            return;
        }

        var font = fonts.Get(command.font, command.fallback, command.size);
        var bytes = utf8.Encode(command.text.AsSpan(command.start, command.length));
        var position = new Vector2(command.position.X, height - command.position.Y);
        var rotation = -command.rotation;
        fixed (byte* text = bytes)
        {
            if (command.hasOutline)
            {
                var outline = ToRaylib(command.outlineColor);
                var distance = new Vector2(MathF.Abs(command.outlineDistance.X), MathF.Abs(command.outlineDistance.Y));
                for (var i = 0; i < outlineDirections.Length; i++)
                {
                    var offset = outlineDirections[i] * distance;
                    Raylib.DrawTextPro(font, (sbyte*)text, position + offset, Vector2.Zero, rotation, command.size, 0f, outline);
                }
            }

            Raylib.DrawTextPro(font, (sbyte*)text, position, Vector2.Zero, rotation, command.size, 0f, ToRaylib(command.color));
        }
    }
}
