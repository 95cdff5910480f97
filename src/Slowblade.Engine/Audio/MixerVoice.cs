namespace Slowblade.Engine.Audio;

/// <summary>Render-side state of one playing clip.</summary>
internal struct MixerVoice
{
    public bool active;
    public int generation;
    public AudioClip? clip;
    public int source;
    public double position;
    public bool loop;
    public float scale;
    public float gain;
    public float fade;
    public bool stopping;
    public bool seekPending;
    public double seekPosition;

    /// <summary>Started but not rendered yet: a seek then moves the start instead of fading.</summary>
    public bool fresh;
}
