namespace Slowblade.Engine.Audio;

/// <summary>Render-side copy of a source's volume, pitch and pause flag, shared by all of its voices.</summary>
internal struct MixerSourceState
{
    public float volume;
    public float pitch;
    public bool paused;
}
