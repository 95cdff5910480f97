namespace Slowblade.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,

    /// <summary>Keep what earlier cameras drew; clear depth only (an overlay camera).</summary>
    Depth,

    Nothing,
}
