using System.Numerics;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Where the bot's pointer lives: window pixels (origin top-left, as a mouse reports them), and
/// the one step from there to what the input state carries, the framebuffer pixels with the origin
/// bottom-left that the device pump writes. The window is taken to be the framebuffer's size.
/// </summary>
public static class WindowPointer
{
    /// <summary>Window pixel of viewport point (x, y) (0–1 from the bottom-left, as the camera projects).</summary>
    public static Vector2 FromViewport(Vector3 viewport, int width, int height)
        => new(viewport.X * width, (1f - viewport.Y) * height);

    /// <summary>Window pixel <paramref name="window"/> as the input state carries it.</summary>
    public static Vector2 ToInput(Vector2 window, int width, int height)
        => new(window.X, height - window.Y);
}
