using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slowblade.Desktop.Audio;

/// <summary>
/// One Raylib callback stream (32-bit float stereo) whose callback renders the mixer. Raylib asks
/// in pieces of at most <see cref="BufferFrames"/> frames, about 10 ms at 48 kHz: with the frame's
/// requests applied at each callback, a sound asked for on the game thread is heard 10–20 ms later.
/// </summary>
internal sealed unsafe class RaylibAudioStreamSink : IAudioStreamSink
{
    public const int BufferFrames = 512;
    private static AudioStreamFeeder? current;
    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;

    public bool TryOpen(int sampleRate, AudioStreamFeeder feeder, out string failure)
    {
        // A machine without a sound device is normal (servers, CI): raylib's own warnings about it
        // are held back so that the feeder's single warning is the whole story.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietNativeErrors.Begin())
        {
            Raylib.InitAudioDevice();
        }

        deviceOpen = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            Close();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            failure = "no audio device could be opened";
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Close();
            failure = "the audio stream could not be created";
            return false;
        }

        streamOpen = true;
        Volatile.Write(ref current, feeder);
        Raylib.SetAudioStreamCallback(stream, &OnAudio);
        Raylib.PlayAudioStream(stream);
        failure = "";
        return true;
    }

    public void Close()
    {
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }

        Volatile.Write(ref current, null);
        if (deviceOpen)
        {
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }

            deviceOpen = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAudio(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var feeder = Volatile.Read(ref current);
        if (feeder is null)
        {
            samples.Clear();
            return;
        }

        feeder.Fill(samples);
    }
}
