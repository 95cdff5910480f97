using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Sounds;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Sounds;

/// <summary>
/// A headless game whose mixer records, with the sound front end made from the real content, and
/// the unscaled clock already a second on: every throttle stamp starts at 0, so events in the first
/// hundredths of a second would be dropped. Frames are 1 ms unless a test says otherwise, so voice
/// start times read to the millisecond.
/// </summary>
internal sealed class SfxFixture : IDisposable
{
    public const double FineFrame = 0.001;

    public SfxFixture()
    {
        Run = new GameRun(frameTime: FineFrame);
        Recording = new RecordingAudioOutput();
        Engine.Audio.Output = Recording;
        Runner.RunSeconds(1);
        Sfx = Sfx.Instance;
        Voices.Clear();
    }

    public GameRun Run { get; }
    public GameEngine Engine => Run.Engine;
    public HeadlessRunner Runner => Run.Runner;
    public RecordingAudioOutput Recording { get; }
    public Sfx Sfx { get; }
    public VoiceLog Voices => Engine.Audio.VoiceLog;
    public double Now => Engine.Time.UnscaledTime;

    /// <summary>Voice starts whose clip name begins with <paramref name="prefix"/>, oldest first.</summary>
    public List<VoiceLogEntry> Started(string prefix)
    {
        var list = new List<VoiceLogEntry>();
        for (var i = 0; i < Voices.Count; i++)
        {
            if (Voices[i].ClipName.StartsWith(prefix, StringComparison.Ordinal))
            {
                list.Add(Voices[i]);
            }
        }

        return list;
    }

    /// <summary>
    /// Makes every following frame <paramref name="seconds"/> long (at most a third of a second,
    /// the engine's cap). The unscaled time read during a frame counts the frames before it, so
    /// one frame runs here to make the next <see cref="Step"/> move it by exactly that much.
    /// </summary>
    public void UseFrameTime(double seconds)
    {
        Runner.FrameTime = seconds;
        Runner.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of the current frame time.</summary>
    public void Step(int frames = 1) => Runner.RunFrames(frames);

    public void Wait(double seconds) => Runner.RunSeconds(seconds);

    /// <summary>Root mean square of both channels over recorded frames [from, from + count).</summary>
    public double Rms(long from, int count)
    {
        var samples = Recording.Samples;
        var start = (int)Math.Clamp(from * 2, 0, samples.Length);
        var end = (int)Math.Clamp((from + count) * 2, start, samples.Length);
        double sum = 0;
        for (var i = start; i < end; i++)
        {
            sum += (double)samples[i] * samples[i];
        }

        return end > start ? Math.Sqrt(sum / (end - start)) : 0;
    }

    /// <summary>Starts as many one-shots as the mixer has voices, so the oldest voice sounding is taken.</summary>
    public void FloodVoices()
    {
        var shot = Sfx.hits![0]!;
        var pool = Sfx.PooledSources;
        for (var i = 0; i < Engine.Audio.VoiceCount; i++)
        {
            pool[i % pool.Length].PlayOneShot(shot);
        }
    }

    public T CreateOwner<T>(string name) where T : Component, new() => Engine.Scene.CreateObject(name).AddComponent<T>();

    public void Dispose() => Run.Dispose();
}
