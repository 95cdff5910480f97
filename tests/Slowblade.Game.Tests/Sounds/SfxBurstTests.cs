/*
 * Requests several plays of a sound within one frame and checks how Sfx spreads, limits and drops
 * them. The tests call the static Sfx methods inside an SfxFixture, let time pass with Wait and
 * read the voice starts with Started. The first play starts at once and the others wait as pending
 * plays, which are lost when the component is disabled.
 */
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Tests.Sounds;

public sealed class SfxBurstTests
{
    // Voice start times are read at 1 ms frames, so each gap may be off by a frame either way.
    private const double FrameSlack = SfxFixture.FineFrame + 1e-9;

    [Theory]
    [InlineData("corpseHit", "hits_", 0.055, 0.015, 0.35)]
    [InlineData("deathBurst", "enemyDeaths_", 0.11, 0.02, 0.7)]
    public void Burst_TenInOneFrame_PlaysOneNowThenStaggeredWithinJitterUntilTheBacklogIsFull(string operation, string clip, double stagger, double jitter, double backlog)
    {
        using var f = new SfxFixture();
        var start = f.Now;
        for (var i = 0; i < 10; i++)
        {
            if (operation == "corpseHit")
            {
                Sfx.PlayCorpseHit();
            }
            else
            {
                Sfx.PlayEnemyDeathBurst();
            }
        }

        Assert.Single(f.Started(clip));
        // Read before the wait, so the final count can be compared with one immediate play plus
        // the pending ones.
        var scheduled = f.Sfx.PendingPlayCount;
        f.Wait(backlog + 0.2);

        var plays = f.Started(clip);
        Assert.Equal(1 + scheduled, plays.Count);
        Assert.Equal(0, f.Sfx.PendingPlayCount);
        // The widest gaps give the fewest plays and the narrowest the most. For deathBurst: 0.7 /
        // 0.13 gives 5 and 0.7 / 0.09 gives 7, so 6 to 8 plays with the first.
        Assert.InRange(plays.Count, 1 + (int)(backlog / (stagger + jitter)), 1 + (int)(backlog / (stagger - jitter)));
        Assert.True(plays.Count < 10, "the backlog limit dropped nothing");
        Assert.Equal(start, plays[0].Time);
        var distinctGaps = new HashSet<double>();
        for (var i = 1; i < plays.Count; i++)
        {
            var gap = plays[i].Time - plays[i - 1].Time;
            Assert.InRange(gap, stagger - jitter - FrameSlack, stagger + jitter + FrameSlack);
            // Rounded to a millisecond, so that floating-point noise does not pass for jitter.
            distinctGaps.Add(Math.Round(gap, 3));
        }

        Assert.InRange(plays[^1].Time - start, 0, backlog + FrameSlack);
        Assert.True(distinctGaps.Count > 1, "the gaps carry no jitter");
    }

    [Fact]
    public void ShieldDeflect_FourthAfterOneBulletTimeStart_IsSilentUntilTheNextStart()
    {
        using var f = new SfxFixture();
        Sfx.PlaySlowEnter();
        for (var i = 0; i < 4; i++)
        {
            Sfx.PlayShieldDeflect();
        }

        f.Wait(0.5);
        var plays = f.Started("shieldDeflects_");
        Assert.Equal(3, plays.Count);
        for (var i = 1; i < plays.Count; i++)
        {
            Assert.InRange(plays[i].Time - plays[i - 1].Time, 0.05 - FrameSlack, 0.09 + FrameSlack);
        }

        // The earlier plays are long over, so silence here comes from the limit of three per slow
        // enter and not from a full backlog.
        Sfx.PlayShieldDeflect();
        f.Wait(0.2);
        Assert.Equal(3, f.Started("shieldDeflects_").Count);

        // A new slow enter resets the limit, and the deflect is heard at once, without a wait.
        Sfx.PlaySlowEnter();
        Sfx.PlayShieldDeflect();
        Assert.Equal(4, f.Started("shieldDeflects_").Count);
    }

    [Fact]
    public void PendingPlays_WhenTheComponentIsDisabled_AreDropped()
    {
        using var f = new SfxFixture();
        for (var i = 0; i < 5; i++)
        {
            Sfx.PlayCorpseHit();
        }

        // Enabling again does not bring the pending plays back, which leaves the one hit that
        // started at once.
        f.Sfx.Enabled = false;
        f.Sfx.Enabled = true;
        f.Wait(0.5);

        Assert.Single(f.Started("hits_"));
    }
}
