using System.Numerics;

namespace Slowblade.Engine.Input;

/// <summary>
/// The one conversion between the window a player points at and the game's screen space.
/// Four spaces take part:
/// <list type="bullet">
/// <item><b>window pixels</b>: what the window system reports for the pointer (and what xdotool
/// moves to): x right, y down, origin at the top-left of the window's client area, in the window's
/// own (logical) pixels, which a HiDPI display scales up to framebuffer pixels;</item>
/// <item><b>screen</b>: framebuffer pixels, x right, y up, origin bottom-left, 0 ≤ x &lt; width and
/// 0 ≤ y &lt; height — what the event system, the cameras (<c>WorldToScreenPoint</c>) and the
/// pointer records use;</item>
/// <item><b>normalised</b>: screen ÷ the shorter framebuffer side, the game's resolution-free units;</item>
/// <item><b>unit</b>: screen ÷ (width, height), 0–1 on each axis from the bottom-left, as pointer
/// scripts are written; and <b>image pixels</b>: a screenshot's rows, top to bottom, in framebuffer pixels.</item>
/// </list>
/// The whole framebuffer shows the picture (no letterbox), so the conversions are pure scales and
/// one flip. A window pixel stands for its centre, so every pixel, the top row included, lands
/// strictly inside the screen, and <see cref="ScreenToWindowPixel"/> gives that pixel back.
/// A value type: nothing here allocates.
/// </summary>
public readonly struct ScreenMapping : IEquatable<ScreenMapping>
{
    /// <summary>A window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> logical pixels drawing into a framebuffer of the given size; sizes below 1 count as 1.</summary>
    public ScreenMapping(int windowWidth, int windowHeight, int framebufferWidth, int framebufferHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        FramebufferWidth = Math.Max(1, framebufferWidth);
        FramebufferHeight = Math.Max(1, framebufferHeight);
    }

    /// <summary>A window whose pixels are framebuffer pixels (no HiDPI scale), and the headless screen.</summary>
    public static ScreenMapping Identity(int width, int height) => new(width, height, width, height);

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public int FramebufferWidth { get; }
    public int FramebufferHeight { get; }

    /// <summary>Framebuffer pixels per window pixel, x and y (2 on a doubled HiDPI display).</summary>
    public Vector2 Scale => new(FramebufferWidth / (float)WindowWidth, FramebufferHeight / (float)WindowHeight);

    /// <summary>The shorter framebuffer side in pixels: one normalised unit.</summary>
    public float ShorterSide => Math.Min(FramebufferWidth, FramebufferHeight);

    /// <summary>The screen point (framebuffer pixels, origin bottom-left) at the centre of window pixel (column, row from the top).</summary>
    public Vector2 WindowPixelToScreen(Vector2 windowPixel)
    {
        var scale = Scale;
        return new Vector2(
            (MathF.Floor(windowPixel.X) + 0.5f) * scale.X,
            FramebufferHeight - ((MathF.Floor(windowPixel.Y) + 0.5f) * scale.Y));
    }

    /// <summary>The window pixel (whole column and row from the top) that shows screen point <paramref name="screen"/>; the inverse of <see cref="WindowPixelToScreen"/>.</summary>
    public Vector2 ScreenToWindowPixel(Vector2 screen)
    {
        var scale = Scale;
        return new Vector2(
            MathF.Floor(screen.X / scale.X),
            MathF.Floor((FramebufferHeight - screen.Y) / scale.Y));
    }

    /// <summary>Screen pixels to the game's normalised units (÷ the shorter side).</summary>
    public Vector2 ScreenToNormalized(Vector2 screen) => screen / ShorterSide;

    public Vector2 NormalizedToScreen(Vector2 normalized) => normalized * ShorterSide;

    /// <summary>Window pixel to normalised units: what the game reads for a pointer on that pixel.</summary>
    public Vector2 WindowPixelToNormalized(Vector2 windowPixel) => ScreenToNormalized(WindowPixelToScreen(windowPixel));

    /// <summary>The window pixel that a normalised pointer position stands on.</summary>
    public Vector2 NormalizedToWindowPixel(Vector2 normalized) => ScreenToWindowPixel(NormalizedToScreen(normalized));

    /// <summary>Screen pixels to 0–1 of the width and height (pointer-script units).</summary>
    public Vector2 ScreenToUnit(Vector2 screen) => screen / new Vector2(FramebufferWidth, FramebufferHeight);

    public Vector2 UnitToScreen(Vector2 unit) => unit * new Vector2(FramebufferWidth, FramebufferHeight);

    /// <summary>The screen point at the centre of screenshot pixel (column, row from the top).</summary>
    public Vector2 ImagePixelToScreen(Vector2 imagePixel)
        => new(MathF.Floor(imagePixel.X) + 0.5f, FramebufferHeight - (MathF.Floor(imagePixel.Y) + 0.5f));

    /// <summary>The screenshot pixel (whole column and row from the top) that holds screen point <paramref name="screen"/>.</summary>
    public Vector2 ScreenToImagePixel(Vector2 screen) => new(MathF.Floor(screen.X), MathF.Floor(FramebufferHeight - screen.Y));

    public bool Equals(ScreenMapping other)
        => WindowWidth == other.WindowWidth && WindowHeight == other.WindowHeight
            && FramebufferWidth == other.FramebufferWidth && FramebufferHeight == other.FramebufferHeight;

    public override bool Equals(object? obj) => obj is ScreenMapping other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(WindowWidth, WindowHeight, FramebufferWidth, FramebufferHeight);

    public static bool operator ==(ScreenMapping left, ScreenMapping right) => left.Equals(right);

    public static bool operator !=(ScreenMapping left, ScreenMapping right) => !left.Equals(right);
}
