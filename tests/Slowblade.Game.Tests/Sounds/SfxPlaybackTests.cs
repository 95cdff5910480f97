/*
 * Checks what a sound event does to the mixer: which clip, source, pitch and volume it uses,
 * whether it is heard, and whether steady play allocates. Most tests build SfxFixture, call the
 * static Sfx methods and read the voice log, which gains an entry for each voice start. The level
 * music test uses a GameRun directly and measures loudness in the recorded output with Rms, so it
 * depends on frame positions noted at the moment of each call.
 */
using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Sounds;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Sounds;

[Collection(AllocationProbe.CollectionName)]
public sealed class SfxPlaybackTests
{
    // -60 dBFS: far below any clip's level, far above the mixer's silence.
    private const double AboveSilence = 0.001;
    /// <summary>
    /// Output frames in 1/60 s; a frame is one pair of channel samples, so it spans two entries in
    /// the sample array.
    /// </summary>
    private const int FrameSamples = AudioMixer.DefaultSampleRate / 60;

    [Fact]
    public void OneShots_RotateThroughThePool_EachWithItsOwnPitchInRange()
    {
        using var f = new SfxFixture();
        // Nine launches on a pool of eight: the ninth must reuse the first source. Launches are
        // not throttled, so all nine sound without a frame between them.
        for (var i = 0; i < 9; i++)
        {
            Sfx.PlayLaunch(1);
        }

        Sfx.PlaySplitterSplit();
        Sfx.PlayCooldownComplete(0.2f);
        Sfx.PlayKillCamActivate();

        var sources = new HashSet<int>();
        for (var i = 0; i < 8; i++)
        {
            var v = f.Voices[i];
            Assert.Equal("mirror_launch", v.ClipName);
            Assert.True(v.OneShot);
            Assert.InRange(v.Pitch, 0.85f, 1.15f);
            sources.Add(v.SourceId);
        }

        Assert.Equal(8, sources.Count);
        Assert.Equal(f.Voices[0].SourceId, f.Voices[8].SourceId);
        Assert.InRange(f.Voices[9].Pitch, 0.9f, 1.1f);
        // Entry 10 lands on source 10 mod 8 = 2, and its time is Now because no frame has run
        // since. OutputFrame is copied from the entry itself, so it is not tested.
        Assert.Equal(new VoiceLogEntry("cooldownComplete", f.Voices[2].SourceId, f.Now, f.Voices[10].OutputFrame, 1.5f, 0.85f, true, false), f.Voices[10]);
        Assert.Equal(1f, f.Voices[11].Pitch);
    }

    [Theory]
    [InlineData("slot without a spawn clip", "spawn", 0.6f)]
    [InlineData("bomber death without its clip", "enemyDeaths_", 0.7f)]
    [InlineData("headshot without its clips", "hits_", 1f)]
    [InlineData("slot out of range", "spawn", 0.6f)]
    public void Event_WithoutItsOwnClip_FallsBack(string situation, string clip, float volume)
    {
        using var f = new SfxFixture();
        var sfx = f.Sfx;
        switch (situation)
        {
            case "slot without a spawn clip":
                sfx.weaponSfx![4]!.spawn = null;
                Sfx.PlaySpawn(4);
                break;
            case "bomber death without its clip":
                sfx.bomberExplosion = null;
                Sfx.PlayBomberDeath();
                break;
            case "headshot without its clips":
                sfx.headshotHits = [];
                Sfx.PlayHeadshotHit();
                break;
            default:
                Sfx.PlaySpawn(9);
                break;
        }

        var voice = Assert.Single(f.Started(clip));
        // The prefix hits_ does not match headshotHits_, so the search above proves the fallback,
        // and this total proves that nothing else sounded.
        Assert.Equal(1, f.Voices.Count);
        Assert.Equal(volume, voice.VolumeScale);
    }

    [Fact]
    public void SlowEnter_PlaysOnItsOwnLoudSource_AndStopEndsIt()
    {
        using var f = new SfxFixture();
        Sfx.StopSlowEnter();
        Sfx.PlaySlowEnter();
        var source = f.Sfx.SlowEnterSource!;
        var voice = Assert.Single(f.Started("slowEnters_"));

        Assert.False(voice.OneShot);
        Assert.Equal(1f, voice.Pitch);
        Assert.Equal(2f, source.Volume);
        // One-shots rotate through the pool, so a pooled source here would let StopSlowEnter act
        // on a source that other sounds use.
        Assert.DoesNotContain(source, f.Sfx.PooledSources.ToArray());
        Assert.True(source.IsPlaying);

        Sfx.StopSlowEnter();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LevelMusicAndClear_StartWithinAFrameOfTheirCalls_AndAreHeard()
    {
        using var run = new GameRun();
        var recording = new RecordingAudioOutput();
        run.Engine.Audio.Output = recording;
        var log = run.Engine.Audio.VoiceLog;
        run.Runner.RunFrames(30);
        Sfx.StartBgm();
        var musicCall = recording.FrameCount;
        run.Runner.RunFrames(30);
        Sfx.StartBgm();
        run.Runner.RunFrames(90);
        Sfx.PlayLevelClear();
        var clearCall = recording.FrameCount;
        run.Runner.RunFrames(30);

        Assert.Equal(0, Rms(recording, 0, musicCall));
        var music = Assert.Single(Entries(log, "bgm"));
        Assert.True(music.Loop);
        Assert.InRange(music.OutputFrame, musicCall, musicCall + FrameSamples);
        Assert.True(Rms(recording, music.OutputFrame, 30 * FrameSamples) > AboveSilence);
        Assert.Equal(0.5f, Sfx.Instance.MusicSource!.Volume);

        var clear = Assert.Single(Entries(log, "levelClear"));
        Assert.InRange(clear.OutputFrame, clearCall, clearCall + FrameSamples);
        Assert.Equal(1f, clear.Pitch);
        // Takes equal half-second windows on either side of the clear sound's start, so a gain in
        // loudness over the music can be credited to it.
        var musicAlone = Rms(recording, clear.OutputFrame - (30 * FrameSamples), 30 * FrameSamples);
        var withClear = Rms(recording, clear.OutputFrame, 30 * FrameSamples);
        Assert.True(musicAlone > AboveSilence);
        Assert.True(withClear > musicAlone, "the clear sound adds nothing to the mix");
    }

    [Fact]
    public void Music_TakenByTheVoiceCap_ComesBackWhereItWas()
    {
        using var f = new SfxFixture();
        Sfx.StartBgm();
        f.Wait(0.5);
        var music = f.Sfx.MusicSource!;
        var before = music.Time;

        f.FloodVoices();
        f.Step();
        Assert.True(music.IsPlaying);
        // A restart from the beginning would read near 0, while the music had already run for
        // about 0.5 s.
        Assert.InRange(music.Time, before, before + 0.01f);
        Assert.Equal(2, f.Started("bgm").Count);

        Sfx.StopBgm();
        // After a real stop, the same flood must not bring the music back.
        f.FloodVoices();
        f.Step();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Events_InSteadyPlay_AllocateNothing()
    {
        using var f = new SfxFixture();
        var ufo = f.CreateOwner<FakeEnemy>("ufo");
        var spawner = f.CreateOwner<FakeEnemy>("spawner");
        Sfx.StartBgm();
        void Round()
        {
            f.Recording.Clear();
            for (var frame = 0; frame < 200; frame++)
            {
                // Each pass steps 10 ms, less than the minimum interval of hits and deaths, so
                // both played and dropped events are measured.
                Sfx.PlayHit();
                Sfx.PlayCorpseHit();
                Sfx.PlayEnemyDeath();
                Sfx.PlayEnemyDeathBurst();
                Sfx.PlayShieldDeflect();
                Sfx.PlaySpawn(frame % 7);
                Sfx.PlayWeaponEffect(5);
                Sfx.BeginUfoHover(ufo);
                Sfx.BeginSpawnerCharge(spawner);
                // Ending the loops every 50 passes makes them begin again on the next pass, so
                // starts and stops are measured too, not just holding.
                if (frame % 50 == 0)
                {
                    Sfx.PlaySlowEnter();
                    Sfx.EndSpawnerCharge(spawner);
                    Sfx.EndUfoHover(ufo);
                }

                f.Step(10);
            }
        }

        // The recording grows in the first round and is reused afterwards.
        Round();

        Assert.Equal(0, AllocationProbe.LeastAllocated(Round));
    }

    private static List<VoiceLogEntry> Entries(VoiceLog log, string clip)
    {
        var list = new List<VoiceLogEntry>();
        for (var i = 0; i < log.Count; i++)
        {
            if (log[i].ClipName == clip)
            {
                list.Add(log[i]);
            }
        }

        return list;
    }

    /// <summary>
    /// Frame n starts at index 2n, so from 100 and count 50 cover entries 200 to 299. The end is
    /// cut to what was recorded and an empty range gives 0; from must not be negative.
    /// </summary>
    private static double Rms(RecordingAudioOutput recording, long from, int count)
    {
        var samples = recording.Samples;
        double sum = 0;
        var start = (int)(from * 2);
        var end = (int)Math.Min(samples.Length, (from + count) * 2);
        for (var i = start; i < end; i++)
        {
            sum += (double)samples[i] * samples[i];
        }

        return end > start ? Math.Sqrt(sum / (end - start)) : 0;
    }
}
