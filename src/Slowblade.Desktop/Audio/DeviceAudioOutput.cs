using Slowblade.Engine.Audio;
using Slowblade.Engine.Logging;

namespace Slowblade.Desktop.Audio;

/// <summary>
/// The sound device as the mixer's output: the device's own thread pulls the mix, so the game
/// thread renders nothing and never waits on it. <see cref="TryStart(AudioMixer, Logger)"/> is the
/// host's one call; without a device it logs one warning and leaves the mixer on a silent output
/// that still advances every voice, so the game plays on exactly as it would with sound.
/// </summary>
public sealed class DeviceAudioOutput : IAudioOutput
{
    private readonly IAudioStreamSink sink;
    private AudioStreamFeeder? feeder;
    private bool disposed;

    private DeviceAudioOutput(IAudioStreamSink sink)
    {
        this.sink = sink;
    }

    /// <summary>Game thread, once a frame: the game clock's unscaled time; the device's pull is held to it (see <see cref="AudioStreamFeeder.PaceTo"/>).</summary>
    public void PaceTo(double seconds) => feeder?.PaceTo(seconds);

    public bool RendersOnGameThread => false;

    /// <summary>
    /// Opens the default device and makes it the mixer's output; returns that output, or the silent
    /// fallback (a <see cref="NullAudioOutput"/>, also set on the mixer) when no device can be used.
    /// The mixer disposes its output when it is disposed; disposing it earlier is allowed. Main thread, once at start-up.
    /// </summary>
    public static IAudioOutput TryStart(AudioMixer mixer, Logger log) => TryStart(mixer, log, new RaylibAudioStreamSink());

    internal static IAudioOutput TryStart(AudioMixer mixer, Logger log, IAudioStreamSink sink)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(log);
        var previous = mixer.Output;
        var device = new DeviceAudioOutput(sink);
        // The device pulls from the moment it opens, so the game thread must already have stopped rendering.
        mixer.Output = device;
        string failure;
        bool opened;
        try
        {
            device.feeder = new AudioStreamFeeder(mixer);
            opened = sink.TryOpen(mixer.SampleRate, device.feeder, out failure);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            opened = false;
            failure = e.Message;
        }

        if (opened)
        {
            log.Info("Audio: playing through the default device at " + mixer.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Hz.");
            return device;
        }

        log.Warning("Audio: " + failure + "; the game plays on without sound.");
        var silent = previous.RendersOnGameThread ? previous : new NullAudioOutput();
        mixer.Output = silent;
        return silent;
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        sink.Close();
    }
}
