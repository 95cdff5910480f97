/*
 * Plays the new-weapon reveal on a loaded level and checks its step, live knives, time scale,
 * overlay, camera and lights at chosen moments. Started builds the scenario; a test then calls
 * Show with a slot and two templates and moves the runner's clock on before looking. PressPump
 * adds a mouse to the engine's input phase, so that a press can be followed to the level's own
 * pointer. The time scale is held in a static, so the class joins the collection for tests that
 * touch process-wide state.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;
using Step = Slowblade.Game.Hud.WeaponRevealCinematic.Step;

namespace Slowblade.Game.Tests.Hud;

/// <summary>The reveal on the real game scene, started by hand on a loaded level and stepped on the manual clock.</summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class WeaponRevealCinematicTests
{
    /// <summary>
    /// The rows sample separate runs, one moment each. The last one, at 7 seconds, is past the end:
    /// no knife is left and time is normal, yet the overlay is still expected at full alpha.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1, Step.Materialise, 2, 1f, 0.45f)]
    [InlineData(2, 0.5, Step.Materialise, 3, 1f, 1f)]
    [InlineData(0, 0.95, Step.Hold, 1, 1f, 1f)]
    [InlineData(4, 1.3, Step.Flight, 1, 0.35f, 1f)]
    [InlineData(5, 7.0, Step.Idle, 0, 1f, 1f)]
    public void Show_AfterSeconds_IsAtItsStepWithItsKnivesTimeScaleAndOverlay(int slot, double seconds, Step step, int knives, float timeScale, float alpha)
    {
        using var scenario = Started();
        var reveal = scenario.Main.weaponReveal!;
        var player = scenario.Main.Level!.Player!;

        reveal.Show(slot, player.GetWeaponDisplayPrefab(slot), scenario.Main.revealEnemyPrefab);
        scenario.Runner.RunSeconds(seconds);

        Assert.Equal(step, reveal.CurrentStep);
        Assert.Equal(step != Step.Idle, reveal.IsPlaying);
        Assert.Equal(knives, reveal.Knives.Count(k => k.IsAlive()));
        Assert.Equal(timeScale, TimeController.DesiredTimeScale, 3);
        Assert.True(reveal.OverlayShown, "the overlay is up while playing and stays up after the run");
        // The fade is read between frames, so the alpha has a margin: at 0.1 seconds 0.45 is
        // expected and 0.35 to 0.55 passes.
        Assert.InRange(reveal.OverlayGroup!.Alpha, alpha - 0.1f, alpha + 0.1f);
        Assert.Equal(step != Step.Idle, reveal.RevealCamera!.IsActiveAndEnabled);
        Assert.Equal(WeaponRevealCinematic.GetLabel(slot), reveal.Title!.Content);
        if (step == Step.Idle)
        {
            // Searches the whole stage, inactive objects included, so a knife dropped from the
            // list but left alive would still be found.
            Assert.DoesNotContain(reveal.Stage!.GameObject.GetComponentsInChildren<Knife>(includeInactive: true), k => k.IsAlive());
        }
        else
        {
            // Assert.All passes on an empty list; the knife count checked above is what keeps this
            // from being hollow.
            Assert.All(reveal.Knives, k => Assert.Equal(WeaponRevealCinematic.StageLayer, k.GameObject.Layer));
        }

        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData(0, "KNIFE GET!")]
    [InlineData(3, "BOLT KNIFE GET!")]
    [InlineData(6, "BOMB GET!")]
    [InlineData(7, "NEW WEAPON GET!")]
    [InlineData(-1, "NEW WEAPON GET!")]
    public void GetLabel_NamesTheSlotOrFallsBack(int slot, string label) => Assert.Equal(label, WeaponRevealCinematic.GetLabel(slot));

    [Fact]
    public void Show_WithoutATemplate_ShowsNothing()
    {
        using var scenario = Started();
        var reveal = scenario.Main.weaponReveal!;

        // One template is missing in each call, first the enemy and then the weapon. The frames
        // afterwards give a late start the chance to show itself.
        reveal.Show(0, scenario.Main.Level!.Player!.GetWeaponDisplayPrefab(0), null);
        reveal.Show(0, null, scenario.Main.revealEnemyPrefab);
        scenario.Runner.RunFrames(3);

        Assert.False(reveal.IsPlaying);
        Assert.False(reveal.OverlayShown);
    }

    [Fact]
    public void Press_WhileTheOverlayIsUp_NeverReachesTheLevel_AndTheLightsGoOffWhenItHides()
    {
        using var scenario = Started();
        var main = scenario.Main;
        var reveal = main.weaponReveal!;
        var pump = new PressPump(scenario.Engine);
        var pointer = main.inputHandler!.MainPointer;

        reveal.Show(2, main.Level!.Player!.GetWeaponDisplayPrefab(2), main.revealEnemyPrefab);
        scenario.Runner.RunFrames(2);
        Assert.True(reveal.KeyLight!.IsActiveAndEnabled && reveal.FillLight!.IsActiveAndEnabled);
        // The mask holds the stage layer's bit alone, so the reveal's lights leave the level's
        // objects unlit.
        Assert.Equal(1 << WeaponRevealCinematic.StageLayer, reveal.KeyLight.cullingMask);
        pump.Down = true;
        // Gathered with OR over the frames, so a press that reaches the level for a single frame
        // still counts.
        var reached = false;
        for (var i = 0; i < 60; i++)
        {
            scenario.Runner.RunFrame();
            reached |= pointer.Down;
        }

        pump.Down = false;
        // Released before the wait, so that the press after the run is a fresh one and not the old
        // one still held.
        scenario.Runner.RunSeconds(7);
        Assert.False(reveal.IsPlaying);
        pump.Down = true;
        for (var i = 0; i < 10; i++)
        {
            scenario.Runner.RunFrame();
            reached |= pointer.Down;
        }

        Assert.False(reached, "a press under the overlay, during the run and on the kept last frame, reaches no level");

        // The pump must see a frame with the button up, or the next press would have no down edge.
        pump.Down = false;
        scenario.Runner.RunFrames(2);
        reveal.HideOverlay();
        Assert.False(reveal.KeyLight.IsActiveAndEnabled || reveal.FillLight.IsActiveAndEnabled);
        pump.Down = true;
        // Also proves that the pump works: without it, the earlier check would pass even if no
        // press were ever fed in.
        Assert.True(scenario.Runner.RunUntil(() => pointer.Down, 10), "with the overlay hidden a press reaches the level again");
    }

    /// <summary>
    /// Runs two frames before handing over, because the tests read the level and its player
    /// straight away. The caller disposes the scenario.
    /// </summary>
    private static ContentScenario Started()
    {
        var scenario = new ContentScenario(7);
        scenario.Runner.RunFrames(2);
        return scenario;
    }

    /// <summary>A window's mouse held down at the centre of the screen while <see cref="Down"/>.</summary>
    private sealed class PressPump : IFrameSystem
    {
        private readonly GameEngine engine;
        /// <summary>
        /// The button as of the previous frame, from which press and release edges are worked out.
        /// </summary>
        private bool wasDown;

        public PressPump(GameEngine engine)
        {
            this.engine = engine;
            engine.AddSystem(FramePhase.Input, this, -100);
        }

        public bool Down { get; set; }

        public void RunPhase(FramePhase phase)
        {
            var input = engine.Input;
            input.BeginFrame();
            // Runs one frame beyond the hold so that the release is reported. Down, held, up gives
            // pressed, then neither edge, then released, and after that no pointer at all.
            if (Down || wasDown)
            {
                var centre = new Vector2(engine.Application.ScreenWidth / 2f, engine.Application.ScreenHeight / 2f);
                input.AddPointer(new PointerState(-1, centre, Down, Down && !wasDown, !Down));
            }

            wasDown = Down;
        }
    }
}
