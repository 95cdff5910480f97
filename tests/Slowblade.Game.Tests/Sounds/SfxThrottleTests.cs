/*
 * Checks which repeated sound events are dropped and which still play. Call turns a name from the
 * test data into a Sfx call, the frame time sets the spacing between calls, and the voice log
 * counts what got through. Calls made without a step between them see the same unscaled time, so
 * they count as simultaneous.
 */
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Tests.Sounds;

public sealed class SfxThrottleTests
{
    private static void Call(string operation)
    {
        switch (operation)
        {
            case "hit": Sfx.PlayHit(); break;
            case "headshot": Sfx.PlayHeadshotHit(); break;
            case "spawn": Sfx.PlaySpawn(0); break;
            case "launch": Sfx.PlayLaunch(0); break;
            case "death": Sfx.PlayEnemyDeath(); break;
            case "bomber": Sfx.PlayBomberDeath(); break;
            case "fire": Sfx.PlayWeaponEffect(5); break;
            case "knifeEffect": Sfx.PlayWeaponEffect(0); break;
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// At 0.015 s the second hit is dropped and the third, 0.03 s after the first, plays. Eight
    /// deaths at 0.12 s give six: three play, those at 0.36 and 0.48 s meet a full window, and the
    /// one at 0.6 s opens a new one.
    /// </summary>
    [Theory]
    [InlineData("hit", 10, 0.0, 1, "hits_")]
    [InlineData("hit", 3, 0.02, 3, "hits_")]
    [InlineData("hit", 3, 0.015, 2, "hits_")]
    [InlineData("headshot", 10, 0.0, 1, "headshotHits_")]
    [InlineData("spawn", 3, 0.03, 2, "knife_spawn")]
    [InlineData("spawn", 3, 0.04, 3, "knife_spawn")]
    [InlineData("launch", 5, 0.0, 5, "knife_launch")]
    [InlineData("fire", 3, 0.03, 2, "fire_effect")]
    [InlineData("death", 6, 0.06, 3, "enemyDeaths_")]
    [InlineData("death", 8, 0.12, 6, "enemyDeaths_")]
    [InlineData("death", 4, 0.04, 2, "enemyDeaths_")]
    [InlineData("death", 3, 0.05, 3, "enemyDeaths_")]
    [InlineData("bomber", 6, 0.06, 3, "bomberExplosion")]
    public void Event_RepeatedAtSpacing_PlaysOnlyWhatItsThrottleLets(string operation, int calls, double spacing, int expected, string clip)
    {
        using var f = new SfxFixture();
        if (spacing > 0)
        {
            f.UseFrameTime(spacing);
        }

        for (var i = 0; i < calls; i++)
        {
            if (i > 0 && spacing > 0)
            {
                f.Step();
            }

            Call(operation);
        }

        Assert.Equal(expected, f.Started(clip).Count);
        Assert.Equal(expected, f.Voices.Count);
    }

    [Theory]
    [InlineData("hit", "headshot", 1)]
    [InlineData("headshot", "hit", 1)]
    [InlineData("death", "bomber", 1)]
    [InlineData("bomber", "death", 1)]
    [InlineData("hit", "death", 2)]
    [InlineData("hit", "spawn", 2)]
    [InlineData("knifeEffect", "fire", 1)]
    public void TwoEvents_InOneFrame_ShareAThrottleOnlyWhereTheyShouldAndEffectlessSlotsTakeNoTurn(string first, string second, int expected)
    {
        using var f = new SfxFixture();
        // Knife slot 0 has no effect sound: were it to use up the throttle, the fire effect would
        // be dropped and the count would be 0.
        Call(first);
        Call(second);

        Assert.Equal(expected, f.Voices.Count);
    }

    [Fact]
    public void Deaths_DroppedInAFullWindow_StillHoldOffTheNextByTheMinimumInterval()
    {
        using var f = new SfxFixture();
        f.UseFrameTime(0.01);
        Sfx.PlayEnemyDeath();
        f.Step(6);
        Sfx.PlayEnemyDeath();
        f.Step(6);
        Sfx.PlayEnemyDeath();

        // 0.47 s after the first death: the window is full, and the dropped death stamps the time.
        f.Step(35);
        Sfx.PlayEnemyDeath();
        Assert.Equal(3, f.Voices.Count);

        // The window has closed, but this one is only 0.04 s after the dropped one.
        f.Step(4);
        Sfx.PlayEnemyDeath();
        Assert.Equal(3, f.Voices.Count);

        // Now 0.06 s after the death dropped by the full window but only 0.02 s after the one
        // dropped for closeness, so only the former can have moved the stamp.
        f.Step(2);
        Sfx.PlayEnemyDeath();
        Assert.Equal(4, f.Voices.Count);
    }
}
