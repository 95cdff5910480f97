/*
 * Checks the synthesised sound clips: that generating them is repeatable and matches the committed
 * wav files, and that levels, loop seams and the music's length stay within limits. The first use
 * of generated synthesises the set, which the tests then share, mostly through Find. Only the
 * repeatability test generates a second set to compare with it.
 */
using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Sounds.Synthesis;

namespace Slowblade.Game.Tests.Sounds;

public sealed class SoundSetTests
{
    /// <summary>
    /// Linear amplitude, about -1 dBFS, since 20 × log10(0.8913) ≈ -1.0.
    /// </summary>
    private const float PeakLimit = 0.8913f;
    private static readonly Lazy<IReadOnlyList<GeneratedSound>> generated = new(() => SoundSet.Generate());

    /// <summary>
    /// Names come from the recipes, so a new recipe is tested without an edit here, and listing the
    /// cases does not touch generated.
    /// </summary>
    public static TheoryData<string> ClipNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var recipe in SoundRecipes.All)
            {
                data.Add(recipe.Name);
            }

            return data;
        }
    }

    private static string CommittedFolder => Path.Combine(AppContext.BaseDirectory, "content", SoundSet.ContentFolder);

    [Fact]
    public void Generate_TwiceInOneProcess_GivesIdenticalSamplesEqualToCommittedFiles()
    {
        var again = SoundSet.Generate();
        var first = generated.Value;

        Assert.Equal(first.Count, again.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Name, again[i].Name);
            Assert.True(first[i].Clip.Samples.SequenceEqual(again[i].Clip.Samples), first[i].Name + " differs between two runs");
            var committed = Path.Combine(CommittedFolder, first[i].Name + ".wav");
            Assert.True(File.Exists(committed), committed + " is missing: run tools/Slowblade.SoundGen");
            // Whole files are compared, header included, so a change in the encoder also makes
            // them stale.
            Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(WavFile.Encode(first[i].Clip)), committed + " is stale: run tools/Slowblade.SoundGen");
        }

        // Catches a wav left behind after its recipe is gone, which the loop above cannot see.
        Assert.Equal(first.Count, Directory.GetFiles(CommittedFolder, "*.wav").Length);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_MeetsCleanlinessFigures(string name)
    {
        var sound = Find(name);
        var levels = AudioLevels.Measure(sound.Clip);

        Assert.True(levels.Peak <= PeakLimit, $"peak {levels.PeakDb:0.00} dBFS");
        Assert.True(MathF.Abs(levels.Dc) <= 0.001f, $"DC {levels.Dc}");
        if (sound.Recipe.Loops)
        {
            // The step from the last sample back to the first may be no larger than one already
            // inside the clip, so the seam does not stand out.
            Assert.True(levels.WrapJump <= levels.LargestStep, $"wrap jump {levels.WrapJump} over largest inner step {levels.LargestStep}");
        }
        else
        {
            Assert.True(levels.FirstSample <= 0.001f && levels.LastSample <= 0.001f, $"edges {levels.FirstSample} / {levels.LastSample}");
        }

        // The median includes the clip itself, so a clip alone in its category meets this range by
        // definition.
        var median = CategoryMedianRmsDb(sound.Category);
        Assert.InRange(levels.RmsDb, median - 6f, median + 6f);
    }

    [Fact]
    public void Music_IsASeamlessStereoLoopOfEightToSixteenSeconds()
    {
        var music = Find("bgm");

        Assert.True(music.Recipe.Loops);
        Assert.Equal(2, music.Clip.Channels);
        Assert.InRange(music.Clip.Length, 8f, 16f);
        // Whole bars of four beats: 8 bars at 120 beats per minute, for example, would last 8 × 4
        // × 60 / 120 = 16 s.
        Assert.Equal(SoundRecipes.MusicBars * 4 * 60f / SoundRecipes.MusicBeatsPerMinute, music.Clip.Length, 4);
    }

    [Fact]
    public void WeaponSets_EveryWeaponHasSpawnAndLaunchAndTheEffectWeaponsAnEffect()
    {
        foreach (var key in SoundRecipes.WeaponKeys)
        {
            // Find throws when a name is missing, so these bare calls are the assertions.
            Find(key + "_spawn");
            Find(key + "_launch");
        }

        Find("fire_effect");
        Find("bolt_effect");
    }

    [Fact]
    public void CommittedClip_LoadsThroughAssetStore()
    {
        using var engine = new GameEngine();

        var clip = engine.Assets.Load<AudioClip>(SoundSet.ContentFolder + "/levelClear");

        Assert.NotNull(clip);
        Assert.Equal(Find("levelClear").Clip.FrameCount, clip.FrameCount);
        Assert.Equal(AudioMixer.DefaultSampleRate, clip.SampleRate);
    }

    private static GeneratedSound Find(string name)
    {
        foreach (var sound in generated.Value)
        {
            if (sound.Name == name)
            {
                return sound;
            }
        }

        throw new Xunit.Sdk.XunitException("no clip named " + name);
    }

    /// <summary>
    /// Levels of -20, -18, -14 and -10 dB give -16, the mean of the middle two. An empty category
    /// would index out of range, but the caller passes the category of an existing clip.
    /// </summary>
    private static float CategoryMedianRmsDb(SoundCategory category)
    {
        var values = new List<float>();
        foreach (var sound in generated.Value)
        {
            if (sound.Category == category)
            {
                values.Add(AudioLevels.Measure(sound.Clip).RmsDb);
            }
        }

        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : 0.5f * (values[(values.Count / 2) - 1] + values[values.Count / 2]);
    }
}
