using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>One mesh drawn with one material at a world matrix (System.Numerics convention).</summary>
public struct MeshDraw
{
    public Mesh Mesh { get; set; }
    public Material Material { get; set; }
    public Matrix4x4 World { get; set; }
    public MaterialPropertyBlock? Block { get; set; }
    public int Layer { get; set; }
    public int SortingOrder { get; set; }
}
