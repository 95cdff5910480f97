namespace Slowblade.Engine.Audio;

/// <summary>
/// One started voice: which clip, on which source (0 for voices started on the mixer itself),
/// when (<see cref="AudioMixer.Now"/> at the call, in seconds, and the mixer's output frame count
/// at that moment) and how (volume scale, source pitch at the start, one-shot or the source's main
/// voice, loop flag).
/// </summary>
public readonly record struct VoiceLogEntry(
    string ClipName,
    int SourceId,
    double Time,
    long OutputFrame,
    float VolumeScale,
    float Pitch,
    bool OneShot,
    bool Loop);
