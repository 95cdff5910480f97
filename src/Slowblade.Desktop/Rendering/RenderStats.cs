namespace Slowblade.Desktop.Rendering;

/// <summary>Counts of one frame's mesh drawing: GPU draw calls (instanced ones among them), instances and triangles.</summary>
internal struct RenderStats
{
    public int DrawCalls { get; set; }
    public int InstancedCalls { get; set; }
    public int Instances { get; set; }
    public long Triangles { get; set; }
}
