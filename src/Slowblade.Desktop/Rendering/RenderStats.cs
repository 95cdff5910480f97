namespace Slowblade.Desktop.Rendering;

/// <summary>
/// One frame's drawing: GPU draw calls of meshes (instanced ones among them), instances and
/// triangles, and the milliseconds spent handing the scene over, on the glow and on the composite.
/// </summary>
internal struct RenderStats
{
    public int DrawCalls { get; set; }
    public int InstancedCalls { get; set; }
    public int Instances { get; set; }
    public long Triangles { get; set; }
    public double SubmitMilliseconds { get; set; }
    public double GlowMilliseconds { get; set; }
    public double CompositeMilliseconds { get; set; }
}
