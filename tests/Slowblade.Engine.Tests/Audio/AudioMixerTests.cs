/*
 * Checks the mixer by playing clips through a headless engine and reading back the samples that
 * come out. Each test builds a MixerFixture, whose recorder stands in as the mixer's output,
 * starts clips on a source and steps the engine by frames. A frame of 1/60 s yields 800 samples
 * per channel, so the sample indexes in the asserts follow from how many frames ran before them.
 * The allocation test swaps the recorder out and drives the mixer directly while it counts.
 */
using Slowblade.Engine.Audio;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Audio;

[Collection(AllocationProbe.CollectionName)]
public sealed class AudioMixerTests
{
    [Fact]
    public void OverlappingOneShots_OnOneSource_SumWithTheirVolumeScales()
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        var a = MixerFixture.Constant("a", 0.25f, 4800);
        var b = MixerFixture.Constant("b", 0.1f, 4800);

        source.PlayOneShot(a);
        // Two frames put out 1600 samples, so a covers 0 to 4800 and b covers 1600 to 6400. Sample
        // 1200 holds a alone, 2000 holds 0.25 + 0.1 × 1.5 = 0.4, 5000 holds b alone at 0.15, and
        // 7000 lies past both.
        f.Runner.RunFrames(2);
        source.PlayOneShot(b, 1.5f);
        f.Runner.RunFrames(10);

        Assert.Equal(0.25f, f.Recording.Left(1200), 5);
        Assert.Equal(0.4f, f.Recording.Left(2000), 5);
        Assert.Equal(0.4f, f.Recording.Right(2000), 5);
        Assert.Equal(0.15f, f.Recording.Left(5000), 5);
        Assert.Equal(0f, f.Recording.Left(7000));
        Assert.Equal(2, f.Mixer.VoiceLog.Count);
        Assert.Equal("b", f.Mixer.VoiceLog[1].ClipName);
        Assert.Equal(1.5f, f.Mixer.VoiceLog[1].VolumeScale);
        Assert.Equal(1600, f.Mixer.VoiceLog[1].OutputFrame);
        Assert.Equal(1d / 60d, f.Mixer.VoiceLog[1].Time, 6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Pitch_ScalesPlayedDuration(float pitch)
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        source.Clip = MixerFixture.Constant("tone", 0.5f, 9600);
        source.Pitch = pitch;
        source.Play();
        f.Runner.RunSeconds(0.6);

        // The clip is a nonzero constant, so counting nonzero samples measures how long it
        // sounded: 9600 at pitch 1, 4800 at 2, 19200 at 0.5. The 0.6 s run gives 28800 samples, so
        // even the slowest case ends by itself, which must not count as an interruption.
        var sounding = 0;
        for (var i = 0; i < f.Recording.FrameCount; i++)
        {
            sounding += f.Recording.Left(i) != 0f ? 1 : 0;
        }

        Assert.InRange(sounding, (9600 / pitch) - 2, (9600 / pitch) + 2);
        Assert.False(source.IsPlaying);
        Assert.False(source.WasInterrupted);
    }

    [Fact]
    public void Loop_InterruptedFromOutside_ResumesAtSavedPosition()
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        const int length = MixerFixture.Rate;
        source.Clip = MixerFixture.Ramp("ramp", length);
        source.Loop = true;
        source.Play();
        f.Runner.RunFrames(30);
        var saved = source.Time;
        Assert.InRange(saved, 0.49f, 0.51f);

        f.Mixer.InterruptAll();
        Assert.False(source.IsPlaying);
        Assert.True(source.WasInterrupted);
        f.Runner.RunFrames(5);

        var restartFrame = f.Recording.FrameCount;
        source.Play();
        source.Time = saved;
        Assert.False(source.WasInterrupted);
        Assert.Equal(saved, source.Time, 4);
        f.Runner.RunFrames(40);

        var savedFrames = (int)Math.Round(saved * MixerFixture.Rate);
        for (var k = 400; k < 20000; k += 997)
        {
            // With saved at 0.5 s, k = 400 reads clip frame 24400 and expects about 0.254. The
            // checked range stops short of the clip's end, so the wrap shows only in the time
            // asserted below.
            var expected = 0.5f * ((savedFrames + k) % length) / length;
            Assert.Equal(expected, f.Recording.Left(restartFrame + k), 4);
        }

        Assert.True(source.IsPlaying);
        // Forty frames last about 0.667 s, so a start at 0.5 s passes the one-second end and wraps
        // to about 0.167 s; hence the minus 1.
        Assert.InRange(source.Time, saved + 0.66f - 1f - 0.01f, saved + 0.66f - 1f + 0.01f);
    }

    [Fact]
    public void VoiceCap_Exceeded_TakesOldestVoiceAndFlagsItsSource()
    {
        using var f = new MixerFixture();
        var looped = f.CreateSource("looped");
        looped.Clip = MixerFixture.Constant("oldest", 0.01f, 48000);
        looped.Loop = true;
        looped.Play();
        f.Runner.RunFrame();

        var shots = f.CreateSource("shots");
        var shot = MixerFixture.Constant("shot", 0.02f, 48000);
        for (var i = 0; i < f.Mixer.VoiceCount - 1; i++)
        {
            shots.PlayOneShot(shot);
        }

        f.Runner.RunFrame();
        Assert.True(looped.IsPlaying);
        // The looped voice at 0.01 and the shots at 0.02 fill the cap exactly, so the level tells
        // which voices sound. When the extra shot displaces the looped voice, the sum rises by
        // 0.01 to 0.02 × VoiceCount.
        Assert.Equal(0.01f + (0.02f * (f.Mixer.VoiceCount - 1)), f.Recording.Left(f.Recording.FrameCount - 1), 4);

        shots.PlayOneShot(shot);
        f.Runner.RunFrames(2);

        Assert.False(looped.IsPlaying);
        Assert.True(looped.WasInterrupted);
        Assert.Equal(f.Mixer.VoiceCount, f.Mixer.ActiveVoiceCount);
        Assert.Equal(0.02f * f.Mixer.VoiceCount, f.Recording.Left(f.Recording.FrameCount - 1), 4);
    }

    [Fact]
    public void MasterPause_SilencesAndHoldsPosition_ThenResumes()
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        source.Clip = MixerFixture.Constant("hum", 0.5f, MixerFixture.Rate * 4);
        source.Play();
        f.Runner.RunFrames(6);

        f.Mixer.MasterPaused = true;
        f.Runner.RunFrame();
        var pausedAt = source.Time;
        // Taken one frame after the pause, so the samples of that first paused frame stay outside
        // the silence check.
        var from = f.Recording.FrameCount;
        f.Runner.RunFrames(20);

        Assert.Equal(0f, f.Recording.Peak(from));
        Assert.Equal(pausedAt, source.Time, 5);
        Assert.True(source.IsPlaying);

        f.Mixer.MasterPaused = false;
        f.Runner.RunFrames(3);
        Assert.Equal(0.5f, f.Recording.Left(f.Recording.FrameCount - 1), 5);
        Assert.True(source.Time > pausedAt + 0.04f);
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(4f, 1)]
    [InlineData(2f, 8)]
    [InlineData(30f, 3)]
    public void GainAboveOne_NeverPassesFullScale(float volume, int stacked)
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        source.Volume = volume;
        var sine = MixerFixture.Sine("sine", 0.9f, 440f, 24000);
        // Shots started together play the sine in step, so their peaks add. A single shot at
        // volume 1.5 nominally reaches 0.9 × 1.5 × 1.5 × 2 = 4.05. The lower bound of 0.8 below
        // keeps a mixer that merely goes quiet from passing.
        for (var i = 0; i < stacked; i++)
        {
            source.PlayOneShot(sine, 1.5f);
        }

        f.Mixer.MasterVolume = 2f;
        f.Runner.RunSeconds(0.4);

        Assert.InRange(f.Recording.Peak(), 0.8f, 1f);
    }

    [Fact]
    public void StopAndVolumeChange_WhilePlaying_RampWithoutSteps()
    {
        using var f = new MixerFixture();
        var source = f.CreateSource();
        source.Clip = MixerFixture.Constant("hum", 0.5f, MixerFixture.Rate);
        source.Play();
        f.Runner.RunFrames(3);
        source.Volume = 0.2f;
        f.Runner.RunFrames(3);
        source.Stop();
        Assert.False(source.IsPlaying);
        f.Runner.RunFrames(3);

        // The volume change falls at sample 2400 and the stop at 4800. Applied at once, they would
        // give steps of 0.4 and 0.1, far above the 0.01 limit; sample 3600 lies in the settled
        // stretch between them.
        var largestStep = 0f;
        for (var i = 1; i < f.Recording.FrameCount; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(f.Recording.Left(i) - f.Recording.Left(i - 1)));
        }

        Assert.Equal(0.1f, f.Recording.Left(3600), 4);
        Assert.Equal(0f, f.Recording.Left(f.Recording.FrameCount - 1));
        Assert.True(largestStep < 0.01f, "largest step " + largestStep.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void SteadyPlayback_AllocatesNothing()
    {
        using var f = new MixerFixture();
        // The recorder stores what it receives, and that storage would be counted as allocation.
        f.Mixer.Output = new NullAudioOutput();
        var source = f.CreateSource();
        var clip = MixerFixture.Sine("sine", 0.3f, 300f, 2400);
        source.Clip = MixerFixture.Sine("loop", 0.2f, 200f, 48000);
        source.Loop = true;
        source.Play();
        // The short clip lasts three frames, so these 40 frames already have one-shots ending
        // while others start before the count begins.
        for (var i = 0; i < 40; i++)
        {
            source.PlayOneShot(clip);
            source.Pitch = 1f + (0.01f * (i % 5));
            _ = source.Time;
            f.Runner.RunFrame();
        }

        Assert.Equal(0, AllocationProbe.LeastAllocated(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                source.PlayOneShot(clip, 0.8f);
                source.Pitch = 1f + (0.01f * (i % 5));
                _ = source.Time;
                _ = source.IsPlaying;
                // Advancing the mixer itself keeps the rest of the engine's frame out of the
                // count.
                f.Mixer.Advance(1d / 60d);
            }
        }));
    }
}
