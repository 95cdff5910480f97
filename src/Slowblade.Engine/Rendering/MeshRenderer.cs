using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>Draws a mesh at its object's pose with each of its materials.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds Bounds => mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}
