/*
 * Selects which change MixerCore.Apply makes for a queued MixerCommand.
 */
namespace Slowblade.Engine.Audio;

internal enum MixerCommandKind : byte
{
    Start,
    Stop,
    StopSource,
    Seek,
    SetLoop,
    SourceParameters,
    Master,
}
