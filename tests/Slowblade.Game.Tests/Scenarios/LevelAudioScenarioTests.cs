/*
 * Measures sounds in output sample positions, so that voice starts from the log can be compared
 * with places in the recording. The test sets a RecordingAudioOutput before the first frame, lets
 * the music begin, kills the enemies by direct hits and notes the recording's length when the
 * level clears. StartedAt gives the start positions of a clip, and Rms gives the loudness from
 * such a position on.
 */
using Slowblade.Engine.Audio;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

/// <summary>
/// The level's music and its clear sound go through the real mixer in a headless game run: the
/// voice log shows when they start, the recorded mix shows they are heard.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class LevelAudioScenarioTests
{
    /// <summary>
    /// 48000 / 60 = 800 samples per channel for one game frame.
    /// </summary>
    private const int SamplesPerFrame = 48000 / 60;
    private const float AboveSilence = 0.003f;

    [Fact]
    public void LevelRun_MusicStartsWithTheLevel_ClearSoundWithinAFrameOfTheClear()
    {
        using var scenario = new ContentScenario(1);
        var (engine, main, runner) = (scenario.Engine, scenario.Main, scenario.Runner);
        var recording = new RecordingAudioOutput();
        engine.Audio.Output = recording;

        // The level is loaded in the first frame; the mixer takes the frame's requests when it mixes.
        runner.RunFrames(3);
        var level = main.Level!;
        var musicFrames = StartedAt(engine.Audio.VoiceLog, "bgm");
        var music = Assert.Single(musicFrames);
        Assert.InRange(music, 0, SamplesPerFrame * 2);

        // With the 3 frames above this makes 61 frames, about 48800 samples, so the half second
        // before the clear holds music and nothing from before its start.
        runner.RunFrames(58);
        foreach (var enemy in level.Enemies)
        {
            enemy.ApplyHit(enemy.Transform.Position, System.Numerics.Vector3.UnitZ, 0f, 9999, null);
        }

        // -1 means not cleared yet; the level gets up to 10 frames to notice the deaths.
        var clearAt = -1;
        for (var i = 0; i < 10 && clearAt < 0; i++)
        {
            runner.RunFrame();
            if (level.Cleared)
            {
                clearAt = recording.FrameCount;
            }
        }

        Assert.True(clearAt >= 0, "the level clears once its enemies are dead");
        runner.RunFrames(2);
        var clear = Assert.Single(StartedAt(engine.Audio.VoiceLog, "levelClear"));
        Assert.InRange(clear, clearAt - SamplesPerFrame, clearAt + SamplesPerFrame);
        runner.RunFrames(30);

        Assert.True(Rms(recording, music, 30 * SamplesPerFrame) > AboveSilence, "the music is heard");
        // Compares the 24000 samples after the clear sound starts with the 24000 before it.
        Assert.True(Rms(recording, clear, 30 * SamplesPerFrame) > Rms(recording, clear - (30 * SamplesPerFrame), 30 * SamplesPerFrame), "the clear sound adds to the mix");
    }

    private static List<int> StartedAt(VoiceLog log, string clip)
    {
        var frames = new List<int>();
        for (var i = 0; i < log.Count; i++)
        {
            if (log[i].ClipName.EndsWith(clip, StringComparison.Ordinal))
            {
                frames.Add((int)log[i].OutputFrame);
            }
        }

        return frames;
    }

    /// <summary>
    /// Root mean square over both channels, hence two values per frame. The window is cut to what
    /// was recorded, and an empty one gives 0 instead of a division by zero.
    /// </summary>
    private static double Rms(RecordingAudioOutput recording, int fromFrame, int frames)
    {
        var sum = 0d;
        var n = 0;
        for (var f = Math.Max(0, fromFrame); f < Math.Min(recording.FrameCount, fromFrame + frames); f++)
        {
            sum += (recording.Left(f) * recording.Left(f)) + (recording.Right(f) * recording.Right(f));
            n += 2;
        }

        return n == 0 ? 0d : Math.Sqrt(sum / n);
    }
}
