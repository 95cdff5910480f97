namespace Slowblade.Engine.Audio;

/// <summary>A voice slot and the generation of the voice started in it; default is no voice.</summary>
internal readonly record struct VoiceHandle(int Slot, int Generation)
{
    public bool IsNone => Generation == 0;
}
