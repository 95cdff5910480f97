namespace Slowblade.Engine.Rendering;

/// <summary>A run of particles of one system in the render list's particle arrays.</summary>
public struct ParticleDraw
{
    public ParticleSystem System { get; set; }
    public Material Material { get; set; }

    /// <summary>Null for billboards.</summary>
    public Mesh? Mesh { get; set; }

    public int Layer { get; set; }
    public int Start { get; set; }
    public int Count { get; set; }
    public float MinimumSize { get; set; }
    public float MaximumSize { get; set; }
}
