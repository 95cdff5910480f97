namespace Slowblade.Engine.Rendering;

/// <summary>A trail or line as a run of points in the render list's strip arrays, drawn as a camera-facing ribbon.</summary>
public struct StripDraw
{
    public Material Material { get; set; }
    public int Layer { get; set; }
    public int Start { get; set; }
    public int Count { get; set; }
}
