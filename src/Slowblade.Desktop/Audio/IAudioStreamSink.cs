namespace Slowblade.Desktop.Audio;

/// <summary>
/// A device stream that pulls interleaved float stereo from a feeder on its own thread. The Raylib
/// stream is the real one; tests put a fake here because these machines have no sound device.
/// </summary>
internal interface IAudioStreamSink
{
    /// <summary>Opens the device and starts pulling from <paramref name="feeder"/>; false with a reason when there is no usable device.</summary>
    bool TryOpen(int sampleRate, AudioStreamFeeder feeder, out string failure);

    /// <summary>Stops pulling; after it returns the feeder is no longer called.</summary>
    void Close();
}
