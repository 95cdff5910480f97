namespace Slowblade.Engine.Audio;

/// <summary>One instruction from the game thread to the render side; a plain struct so queueing allocates nothing.</summary>
internal struct MixerCommand
{
    public MixerCommandKind kind;
    public int slot;
    public int generation;
    public int source;
    public AudioClip? clip;
    public double position;
    public float volume;
    public float pitch;
    public bool flag;
    public long serial;
}
