/*
 * Checks the looping sounds that enemies hold through static calls on Sfx: the hover, the bomber
 * alert and the spawner charge. Each test builds its own SfxFixture, begins and ends loops for
 * FakeEnemy owners, and steps frames before it checks fades and stops. Results are read from the
 * loop's source and from the voice log, where a restart shows as another entry.
 */
using Slowblade.Engine.Core;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Tests.Sounds;

public sealed class SfxLoopTests
{
    [Theory]
    [InlineData("ended")]
    [InlineData("destroyed")]
    [InlineData("markedDead")]
    public void UfoHover_TwoOwners_StopsOnlyAfterBothAreGone(string howTheSecondGoes)
    {
        using var f = new SfxFixture();
        var first = f.CreateOwner<FakeEnemy>("ufo A");
        var second = f.CreateOwner<FakeEnemy>("ufo B");
        Sfx.BeginUfoHover(first);
        Sfx.BeginUfoHover(second);
        // Begins twice for one owner, which must still hold the loop only once: in the "ended"
        // case a single End has to release it.
        Sfx.BeginUfoHover(second);
        f.Step();
        var hover = f.Sfx.UfoHoverSource!;
        Assert.True(hover.IsPlaying);
        Assert.Single(f.Started("ufoHover"));

        Sfx.EndUfoHover(first);
        f.Step(3);
        Assert.True(hover.IsPlaying);

        switch (howTheSecondGoes)
        {
            case "ended": Sfx.EndUfoHover(second); break;
            case "destroyed": GameObject.Destroy(second.GameObject); break;
            // No End call follows here; the dead flag alone has to release the hover, unlike the
            // bomber alert below.
            default: second.dead = true; break;
        }

        f.Step();
        Assert.False(hover.IsPlaying);
    }

    [Fact]
    public void UfoHover_BegunForAnAbsentOwner_DoesNotStart()
    {
        using var f = new SfxFixture();
        var gone = f.CreateOwner<FakeEnemy>("ufo");
        GameObject.Destroy(gone.GameObject);
        Sfx.BeginUfoHover(gone);
        Sfx.BeginUfoHover(null);
        f.Step();

        // The log is checked, not the source, so even a voice that started and stopped within the
        // frame would fail.
        Assert.Empty(f.Started("ufoHover"));
    }

    [Fact]
    public void BomberAlert_PitchFollowsTheLatestHolder_AndStopsWhenTheLastEnds()
    {
        using var f = new SfxFixture();
        var a = f.CreateOwner<FakeEnemy>("bomber A");
        var b = f.CreateOwner<FakeEnemy>("bomber B");
        var stranger = f.CreateOwner<FakeEnemy>("bomber C");
        Sfx.BeginBomberAlert(a);
        Sfx.BeginBomberAlert(b);
        var alert = f.Sfx.BomberAlertSource!;
        Assert.Equal(0.6f, alert.Volume);

        Sfx.UpdateBomberAlertPitch(a, 1.4f);
        Sfx.UpdateBomberAlertPitch(b, 1.2f);
        // This call comes last, so a pitch of 2 would show below if an owner that never began the
        // alert could set it.
        Sfx.UpdateBomberAlertPitch(stranger, 2f);
        Assert.Equal(1.2f, alert.Pitch);

        Sfx.EndBomberAlert(a);
        Sfx.EndBomberAlert(stranger);
        f.Step();
        Assert.True(alert.IsPlaying);

        // A marked-dead bomber still holds the alert: it ends the loop itself when its fuse ends.
        b.dead = true;
        f.Step();
        Assert.True(alert.IsPlaying);

        Sfx.EndBomberAlert(b);
        f.Step();
        Assert.False(alert.IsPlaying);
        Sfx.BeginBomberAlert(a);
        Assert.Equal(1f, alert.Pitch);
    }

    [Fact]
    public void SpawnerCharge_BegunAndEndedWithinATenth_RisesThenFadesOutWithinAQuarterSecondAndStops()
    {
        using var f = new SfxFixture();
        f.UseFrameTime(0.01);
        var spawner = f.CreateOwner<FakeEnemy>("spawner");
        Sfx.BeginSpawnerCharge(spawner);
        var charge = f.Sfx.SpawnerChargeSource!;
        Assert.Equal(0f, charge.Volume);
        Assert.True(charge.IsPlaying);

        var previous = 0f;
        // Ten frames of 0.01 s give 0.5 × 0.1 / 0.15 ≈ 0.33, inside the range checked below.
        for (var i = 0; i < 10; i++)
        {
            f.Step();
            Assert.True(charge.Volume > previous);
            previous = charge.Volume;
        }

        // 0.1 s of a 0.15 s full rise toward 0.5.
        Assert.InRange(charge.Volume, 0.3f, 0.34f);

        Sfx.EndSpawnerCharge(spawner);
        var framesToSilence = 0;
        // The cap of 100 frames ends the loop if the charge never stops; the accepted 10 to 25
        // frames are 0.1 to 0.25 s.
        while (charge.IsPlaying && framesToSilence < 100)
        {
            f.Step();
            framesToSilence++;
            Assert.True(charge.Volume < previous || !charge.IsPlaying);
            previous = charge.Volume;
        }

        Assert.False(charge.IsPlaying);
        Assert.InRange(framesToSilence, 10, 25);
    }

    [Fact]
    public void Loops_TakenByTheVoiceCap_ComeBackWhileHeld()
    {
        using var f = new SfxFixture();
        var ufo = f.CreateOwner<FakeEnemy>("ufo");
        Sfx.BeginUfoHover(ufo);
        f.Step();

        f.FloodVoices();
        f.Step();

        Assert.True(f.Sfx.UfoHoverSource!.IsPlaying);
        // The second entry proves that the flood did take the voice and that the held loop started
        // anew.
        Assert.Equal(2, f.Started("ufoHover").Count);
    }
}
