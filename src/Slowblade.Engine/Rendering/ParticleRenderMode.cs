namespace Slowblade.Engine.Rendering;

public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads.</summary>
    Billboard,

    /// <summary>The system's <see cref="ParticleSystem.mesh"/> per particle, turned by the particle's rotation.</summary>
    Mesh,
}
