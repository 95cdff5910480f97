/*
 * Checks how the single Sfx instance comes about, with its template and without a usable one. In
 * the first case the clips found on the instance must match the names in SoundRecipes;
 * AssignedClipNames and Collect gather them by reflection. In the second case the content root is
 * empty, and the sound calls must run without starting a voice or throwing.
 */
using System.Reflection;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Templates;
using Slowblade.Game.Sounds;
using Slowblade.Game.Sounds.Synthesis;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Sounds;

public sealed class SfxCreationTests
{
    [Fact]
    public void Instance_FromTheTemplate_IsOnePersistentObjectWithPoolMusicSourceAndEveryGeneratedClip()
    {
        using var run = new GameRun();
        // Asking HasInstance does not create the object; the first read of Instance does.
        Assert.False(Sfx.HasInstance);

        var sfx = Sfx.Instance;
        Assert.True(Sfx.HasInstance);
        Assert.Same(sfx, Sfx.Instance);
        Assert.Equal("Sfx", sfx.GameObject.Name);
        Assert.Equal(8, sfx.PooledSources.Length);
        Assert.True(sfx.MusicSource!.Loop);
        Assert.False(sfx.MusicSource.IsPlaying);
        // Eight pooled sources and one for music.
        Assert.Equal(9, sfx.GameObject.Components.Count(c => c is AudioSource));
        Assert.Empty(run.LogLines());

        // Both sides are sorted, so field order does not matter, while a missing, extra or
        // repeated clip still fails.
        var expected = SoundRecipes.All.Select(r => r.Name).Order(StringComparer.Ordinal);
        Assert.Equal(expected, AssignedClipNames(sfx).Order(StringComparer.Ordinal));
        Assert.Equal(SoundRecipes.WeaponKeys, sfx.weaponSfx!.Select(set => set!.label));

        run.Engine.Scene.DestroyAllExceptPersistent();
        run.Runner.RunFrame();
        // Getting the same object back shows that it outlived the scene clear and was not made
        // anew.
        Assert.Same(sfx, Sfx.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instance_WithoutAUsableTemplate_IsSilentAndLogsOnlyABrokenOne(bool templateWithoutComponent)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        if (templateWithoutComponent)
        {
            // Registers a template that builds an object without an Sfx component, the case that
            // must log an error.
            run.Engine.Assets.Register(Sfx.TemplatePath, Template.FromCode("Sfx", static _ => { }));
        }

        var sfx = Sfx.Instance;
        var owner = run.Engine.Scene.CreateObject("ufo");
        Sfx.StartBgm();
        Sfx.PlayHit();
        Sfx.PlayCorpseHit();
        Sfx.PlaySlowEnter();
        Sfx.PlaySpawn(0);
        Sfx.PlayLaunch(0);
        Sfx.PlayLevelClear();
        Sfx.PlayDefeat();
        Sfx.BeginUfoHover(owner);
        run.Runner.RunFrames(30);

        Assert.True(sfx.IsActiveAndEnabled);
        // The two roots are the Sfx object and "ufo", so the calls added no objects of their own
        // at the root.
        Assert.Equal(2, run.Engine.Scene.RootCount);
        Assert.Equal(0, run.Engine.Audio.VoiceLog.TotalCount);
        Assert.Equal(templateWithoutComponent ? ["Error: The \"Sfx\" template made no live Sfx component; game sounds are silent."] : [], run.LogLines());
    }

    /// <summary>
    /// Collect does not look inside the weapon sets, so each one is passed to it separately.
    /// </summary>
    private static List<string> AssignedClipNames(Sfx sfx)
    {
        var names = new List<string>();
        Collect(sfx, names);
        foreach (var set in sfx.weaponSfx!)
        {
            Collect(set!, names);
        }

        return names;
    }

    private static void Collect(object target, List<string> names)
    {
        // Looks at public instance fields, holding either one clip or an array of clips. A null
        // field matches neither case, so its clip shows up as a missing name, while a null inside
        // an array throws.
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            switch (field.GetValue(target))
            {
                case AudioClip clip:
                    names.Add(clip.Name);
                    break;
                case AudioClip?[] clips:
                    names.AddRange(clips.Select(c => c!.Name));
                    break;
            }
        }
    }
}
