/*
 * Tests the path from game-thread audio calls to a device that pulls mixed samples. A fake sink
 * plays the device: it pulls on its own thread, stalls or refuses to open, while a headless runner
 * advances the game. The feeder is also driven directly to check how far the mix may run ahead of
 * the game clock. When no device opens, a shared helper checks that sound still advances on the
 * game thread after a single warning.
 */
using Slowblade.Desktop.Audio;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Slowblade.Desktop.Tests.Audio;

public sealed class DeviceAudioOutputTests
{
    /// <summary>
    /// Turns a deadlock into a timeout failure instead of a test run that hangs.
    /// </summary>
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Feeder_PulledFromDeviceThreadWhileGameThreadPlays_FillsEveryBufferCompletely()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var sink = new FakeAudioStreamSink();
        var output = DeviceAudioOutput.TryStart(engine.Audio, engine.Log, sink);
        Assert.False(output.RendersOnGameThread);
        var source = engine.Scene.CreateObject("s").AddComponent<AudioSource>();
        // 900 samples at 48000 Hz last 18.75 ms. The constant non-zero value makes mixed sound
        // easy to tell from silence.
        var clip = new AudioClip("blip", Enumerable.Repeat(0.25f, 900).ToArray(), 1, 48000);

        var game = Task.Run(() =>
        {
            // Goes on until both goals are met: 3000 rounds and 200 pulled buffers. A slow device
            // thread therefore lengthens the loop instead of failing the count below.
            for (var i = 0; i < 3000 || sink.Buffers < 200; i++)
            {
                source.PlayOneShot(clip);
                // Pitch cycles through seven values from 0.5 to 2.0, so the mixer keeps getting
                // changed settings while it renders.
                source.Pitch = 0.5f + (i % 7 * 0.25f);
                if (i % 50 == 0)
                {
                    source.Stop();
                }

                runner.RunFrame();
            }
        });
        await game.WaitAsync(guard);
        // Close joins the pulling thread, so the counters are final when they are read.
        sink.Close();

        Assert.True(sink.Buffers >= 200);
        Assert.Equal(0, sink.UnfilledSamples);
        Assert.True(sink.SoundingSamples > 0);
    }

    // A device that pulls faster than real time (a null device pulls as fast as it can).
    [Theory]
    [InlineData(1.0, 48000 + 12000)]
    [InlineData(0.0, 12000)]
    [InlineData(3.5, (48000 * 3) + 24000 + 12000)]
    public void Feeder_DevicePullsAnHourAtOnce_MixGoesNoFurtherThanTheGameClockAndTheLead(double gameSeconds, long expectedFrames)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var feeder = new AudioStreamFeeder(engine.Audio);
        var buffer = new float[512 * 2];
        feeder.PaceTo(gameSeconds);

        // This makes 3375 pulls of 512 frames, 1728000 in all, far beyond the largest limit of
        // 180000.
        for (var i = 0; i < 48000 * 3600 / 512 / 100; i++)
        {
            // Buffers pulled past the limit must still be overwritten in full, though they don't
            // count as rendered frames.
            Array.Fill(buffer, float.NaN);
            feeder.Fill(buffer);
            Assert.DoesNotContain(buffer, float.IsNaN);
        }

        Assert.Equal(expectedFrames, feeder.RenderedFrames);
        // Another second of game time moves the limit by 48000 frames, so the next 512-frame
        // buffer is rendered whole.
        feeder.PaceTo(gameSeconds + 1.0);
        feeder.Fill(buffer);
        Assert.Equal(expectedFrames + 512, feeder.RenderedFrames);
    }

    [Fact]
    public async Task GameThread_DeviceStalled_NeverBlocksAndWarnsOnce()
    {
        var sink = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(sink));
        using var engine = runner.Engine;
        var device = new FakeAudioStreamSink { pulling = false };
        DeviceAudioOutput.TryStart(engine.Audio, engine.Log, device);
        var source = engine.Scene.CreateObject("s").AddComponent<AudioSource>();
        var clip = new AudioClip("blip", [0f, 0.5f, 0f], 1, 48000);

        var game = Task.Run(() =>
        {
            // Nothing drains the commands while the device is stalled, so 20000 rounds overflow
            // the queue. The excess must be dropped and counted, not waited on.
            for (var i = 0; i < 20000; i++)
            {
                source.PlayOneShot(clip);
                source.Volume = i % 3;
            }

            runner.RunFrames(10);
        });

        await game.WaitAsync(guard);
        Assert.True(engine.Audio.DroppedCommands > 0);
        Assert.Equal(1, sink.Count(LogLevel.Warning));
        // The sink keeps its feeder even when it starts no thread, so the test can pull here, as a
        // device that recovers would.
        device.PullNow(50, 3);
        Assert.Equal(0, device.UnfilledSamples);
    }

    [Fact]
    public void TryStart_DeviceRefuses_WarnsOnceAndPlaysOnSilently()
    {
        var log = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(log));
        using var engine = runner.Engine;

        var output = DeviceAudioOutput.TryStart(engine.Audio, engine.Log, new FakeAudioStreamSink { refuse = true });

        AssertSilentFallbackPlaysOn(runner, output, log);
    }

    [Fact]
    public void TryStart_OnThisMachine_StartsDeviceOrFallsBackWithOneWarning()
    {
        var log = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(log));
        using var engine = runner.Engine;

        var output = DeviceAudioOutput.TryStart(engine.Audio, engine.Log);

        // Either result passes, since a build machine may have no sound device. What matters is
        // that the warning count matches the outcome.
        if (output is DeviceAudioOutput)
        {
            Assert.Equal(0, log.Count(LogLevel.Warning));
            return;
        }

        AssertSilentFallbackPlaysOn(runner, output, log);
    }

    private static void AssertSilentFallbackPlaysOn(HeadlessRunner runner, IAudioOutput output, MemoryLogSink log)
    {
        var engine = runner.Engine;
        Assert.True(output.RendersOnGameThread);
        Assert.Same(output, engine.Audio.Output);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));

        var source = engine.Scene.CreateObject("s").AddComponent<AudioSource>();
        // 4800 samples last 0.1 s. The bounds below fit frames of 1/60 s: three reach 0.05 s, and
        // eight reach about 0.133 s, past the end.
        source.Clip = new AudioClip("tone", new float[4800], 1, 48000);
        source.Play();
        Assert.True(source.IsPlaying);
        runner.RunFrames(3);
        Assert.InRange(source.Time, 0.04f, 0.06f);
        runner.RunFrames(5);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }
}
