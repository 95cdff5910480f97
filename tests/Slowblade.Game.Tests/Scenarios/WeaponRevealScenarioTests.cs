/*
 * Seeds a save, lets the bot win level 7, then steps through the reveal a frame at a time while
 * noting its steps, time scale, impact time and hit events. When the reveal is over, the test
 * waits for the next level and compares the weapon shown with the one in the user data, in the
 * Player global and in the stored save. The seeded save has to be in place before the first frame,
 * after which the distribution mode is already expected to be 3.
 */
using Morvo.HyperCasual;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Scenarios;

/// <summary>
/// The bot clears the first wave level in the distribution mode that equips what it unlocks: the
/// reveal plays every step on its stage, its knives count no hits, nothing presses through it, and
/// the next level starts with the new weapon equipped and saved.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class WeaponRevealScenarioTests
{
    [Fact]
    public void FirstWaveLevel_ClearedByTheBot_RevealPlaysAndTheNewWeaponIsEquippedAndSaved()
    {
        using var scenario = new ContentScenario(7);
        var saved = new SystemService.SaveData(250f, false)
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_006_ballrider", "EscapeMode_0", "AlwaysShowUI_0", "WeaponDistMode_3"],
        };
        scenario.Engine.Settings.Set(SystemService.SaveDataKey, RecordJson.Serialize(saved));
        scenario.Runner.RunFrame();
        Assert.Equal(3, Player.GlobalWeaponDistMode);

        var main = scenario.Main;
        var reveal = main.weaponReveal!;
        var level = main.Level!;
        Autoplayer.Attach(scenario.Engine, main, 1);
        Assert.True(scenario.Runner.RunUntil(() => reveal.IsPlaying, 60 * 120), "the reveal starts after the wave level is cleared");
        Assert.True(level.Cleared);
        // Kept from the moment the reveal starts, as the later checks of equipped and unlocked
        // weapons compare against it.
        var revealed = reveal.ShownSlot;
        Assert.True(revealed > 0);
        Assert.Equal(WeaponRevealCinematic.GetLabel(revealed), reveal.Title!.Content);

        var hits = 0;
        Action onHit = () => hits++;
        // Subscribed after the level is won, so the bot's own hits are not counted. The event is
        // static, so the handler is removed after the loop to keep it out of other tests.
        Knife.OnHitEnemy += onHit;
        var steps = new List<WeaponRevealCinematic.Step>();
        var flightScale = 0f;
        var enemyCut = false;
        var start = scenario.Engine.Time.RealTimeSinceStartup;
        var impactAt = double.NaN;
        while (reveal.IsPlaying && steps.Count < 10_000)
        {
            // Adds a step when it differs from the last one, which gives one entry per step and
            // not one per frame.
            if (steps.Count == 0 || steps[^1] != reveal.CurrentStep)
            {
                steps.Add(reveal.CurrentStep);
            }

            if (reveal.CurrentStep == WeaponRevealCinematic.Step.Flight)
            {
                flightScale = TimeController.DesiredTimeScale;
            }

            // NaN marks that the impact has not been seen, so the first impact frame sets the time
            // once. If it never comes, NaN fails the range check.
            if (reveal.CurrentStep == WeaponRevealCinematic.Step.Impact && double.IsNaN(impactAt))
            {
                impactAt = scenario.Engine.Time.RealTimeSinceStartup - start;
            }

            enemyCut |= reveal.StagedEnemy is { dead: true };
            scenario.Runner.RunFrame();
        }

        Knife.OnHitEnemy -= onHit;
        Assert.False(reveal.IsPlaying);
        // Idle is dropped at the start of the list; an Idle between two steps would still fail the
        // comparison.
        Assert.Equal(
            [WeaponRevealCinematic.Step.Materialise, WeaponRevealCinematic.Step.Hold, WeaponRevealCinematic.Step.Flight, WeaponRevealCinematic.Step.Impact, WeaponRevealCinematic.Step.Afterglow],
            steps.SkipWhile(s => s == WeaponRevealCinematic.Step.Idle));
        Assert.Equal(0.35f, flightScale, 3);
        Assert.True(enemyCut, "a staged knife killed the frozen enemy");
        Assert.InRange(impactAt, 1.2, 5.9);
        Assert.Equal(0, hits);
        Assert.True(reveal.OverlayShown, "the last frame and the title stay up until the next level");

        // The level may be null between two levels, so the wait asks for one that is both
        // different and present.
        Assert.True(scenario.Runner.RunUntil(() => main.Level != level && main.Level is not null, 60 * 20));
        Assert.False(reveal.OverlayShown);
        Assert.False(reveal.KeyLight!.IsActiveAndEnabled || reveal.FillLight!.IsActiveAndEnabled);
        Assert.Equal(revealed, main.UserData!.equippedWeapon);
        Assert.Equal(revealed, Player.GlobalEquippedWeapon);

        // The save is nested: userData is itself a JSON string inside SaveData, so it takes two
        // passes to read.
        var stored = RecordJson.Deserialize<SystemService.SaveData>(scenario.Engine.Settings.Get(SystemService.SaveDataKey)!)!;
        var user = RecordJson.Deserialize<UserData>(stored.userData!)!;
        Assert.Equal((revealed, 8), (user.equippedWeapon, user.levelIndex));
        // Each weapon slot is one bit of the mask; slot 2, for instance, is 1 << 2 = 4.
        Assert.NotEqual(0, user.unlockedWeapons & (1 << revealed));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
