using Slowblade.Desktop.Audio;
using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Desktop.Tests.Audio;

/// <summary>
/// Stands in for the device: a thread of its own pulls buffers of 1–512 frames (seeded sizes),
/// each pre-filled with NaN so a sample the feeder skipped shows up, and counts what it saw.
/// Started with <see cref="pulling"/> false it opens but never pulls: a stalled device.
/// </summary>
internal sealed class FakeAudioStreamSink : IAudioStreamSink
{
    public bool pulling = true;
    public bool refuse;
    private readonly float[] buffer = new float[512 * 2];
    private Thread? thread;
    private AudioStreamFeeder? feeder;
    private volatile bool stop;
    private long buffers;
    private long unfilledSamples;
    private long soundingSamples;

    public long Buffers => Interlocked.Read(ref buffers);
    public long UnfilledSamples => Interlocked.Read(ref unfilledSamples);
    public long SoundingSamples => Interlocked.Read(ref soundingSamples);

    public bool TryOpen(int sampleRate, AudioStreamFeeder streamFeeder, out string failure)
    {
        if (refuse)
        {
            failure = "fake device refused";
            return false;
        }

        feeder = streamFeeder;
        if (pulling)
        {
            thread = new Thread(Pull) { IsBackground = true, Name = "fake audio device" };
            thread.Start();
        }

        failure = "";
        return true;
    }

    /// <summary>Pulls <paramref name="count"/> buffers on the calling thread (a device that resumed).</summary>
    public void PullNow(int count, ulong seed)
    {
        var random = new SynthRandom(seed);
        for (var i = 0; i < count; i++)
        {
            PullOne(ref random);
        }
    }

    public void Close()
    {
        stop = true;
        thread?.Join();
    }

    private void Pull()
    {
        var random = new SynthRandom(7);
        while (!stop)
        {
            PullOne(ref random);
        }
    }

    private void PullOne(ref SynthRandom random)
    {
        var frames = 1 + (int)(random.NextFloat() * 512);
        var span = buffer.AsSpan(0, frames * 2);
        span.Fill(float.NaN);
        feeder!.Fill(span);
        long unfilled = 0;
        long sounding = 0;
        foreach (var s in span)
        {
            unfilled += float.IsNaN(s) ? 1 : 0;
            sounding += s != 0f && !float.IsNaN(s) ? 1 : 0;
        }

        Interlocked.Add(ref unfilledSamples, unfilled);
        Interlocked.Add(ref soundingSamples, sounding);
        Interlocked.Increment(ref buffers);
    }
}
