using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// What to draw this frame, filled by the rendering system in
/// <see cref="Hosting.FramePhase.RenderList"/> and only read by the host in
/// <see cref="Hosting.FramePhase.Draw"/>. Reused every frame: filling it allocates nothing in
/// steady state. Cameras are in depth order, lowest first.
/// </summary>
public sealed class RenderList
{
    // A crowd of 30 with its knives draws some 700 meshes; killed at once, their blood adds as many
    // again. Room for that up front keeps the busiest frame from growing the list (and the host's
    // sort tables, which follow its size).
    public RenderBuffer<MeshDraw> Meshes { get; } = new(2048);
    public RenderBuffer<ParticleDraw> ParticleBatches { get; } = new(32);
    public RenderBuffer<ParticleInstance> Particles { get; } = new(1024);
    public RenderBuffer<StripDraw> Strips { get; } = new(64);
    public RenderBuffer<StripPoint> StripPoints { get; } = new(1024);
    public RenderBuffer<TextDraw> Texts { get; } = new(8);
    public RenderBuffer<SpriteDraw> Sprites { get; } = new(8);
    public RenderBuffer<LightData> Lights { get; } = new(8);

    public List<Camera> Cameras { get; } = new(4);

    public Color AmbientColor { get; internal set; }

    /// <summary>Saturation after every active volume: 1 leaves colours alone, 0 is grey.</summary>
    public float Saturation { get; internal set; } = 1f;

    /// <summary>Frames filled so far.</summary>
    public long Frame { get; internal set; }

    internal void Clear()
    {
        Meshes.Clear();
        ParticleBatches.Clear();
        Particles.Clear();
        Strips.Clear();
        StripPoints.Clear();
        Texts.Clear();
        Sprites.Clear();
        Lights.Clear();
        Cameras.Clear();
    }
}
