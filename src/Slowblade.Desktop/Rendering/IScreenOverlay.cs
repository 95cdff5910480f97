namespace Slowblade.Desktop.Rendering;

/// <summary>Drawn by the host after the 3D frame and its post-processing, at window resolution, in registration order.</summary>
public interface IScreenOverlay
{
    void DrawOverlay(int width, int height);
}
