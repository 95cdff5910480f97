/*
 * Runs the bullet-time gauge through short scripts and compares the raised events, the consume
 * results and the final state with expected text. Play subscribes to the gauge, turns each script
 * step into one or more calls on it and returns two compact strings. The theory sets the knife
 * limits, resets the gauge, and only then hands it to Play.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Players;

public sealed class BulletTimeManagerTests
{
    /// <summary>
    /// Plays space-separated steps on a gauge: D / U (an update with the pointer down / up),
    /// C (one consume; Cn for n consumes), R (reset). Returns the raised events and the results of
    /// every consume as one line each.
    /// </summary>
    private static (string Events, string Consumes) Play(BulletTimeManager gauge, string script)
    {
        var events = new List<string>();
        var consumes = new System.Text.StringBuilder();
        gauge.OnBulletTimeStarted += _ => events.Add("Started");
        gauge.OnBulletTimeTick += (_, _) => events.Add("Tick");
        gauge.OnBulletTimeEnded += _ => events.Add("Ended");
        gauge.OnReady += () => events.Add("Ready");
        gauge.OnKnivesDepleted += () => events.Add("Depleted");
        var pointer = Vector2.Zero;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Moves on every step, so no two updates receive the same pointer position.
            pointer += new Vector2(0.01f, 0.02f);
            switch (step[0])
            {
                case 'D': gauge.ManualUpdate(1f / 60f, true, pointer); break;
                case 'U': gauge.ManualUpdate(1f / 60f, false, pointer); break;
                case 'R': gauge.ManualReset(); break;
                case 'C':
                    var n = step.Length > 1 ? int.Parse(step.AsSpan(1), CultureInfo.InvariantCulture) : 1;
                    for (var i = 0; i < n; i++)
                    {
                        consumes.Append(gauge.ConsumeStep() ? '1' : '0');
                    }

                    break;
                default: throw new ArgumentException("Unknown step " + step);
            }
        }

        return (string.Join(' ', events), consumes.ToString());
    }

    /// <summary>
    /// The first D raises Started and later ones raise Tick. Once 30 knives are used, Depleted
    /// comes once and further consumes fail, yet the gauge stays active until the pointer goes up.
    /// A reset while active raises Ready without Ended, and the next D starts again at once.
    /// </summary>
    [Theory]
    [InlineData(30, -1, "D U", "Started Ended Ready", "", 0, "Ready")]
    [InlineData(30, 30, "D C35 D U", "Started Depleted Tick Ended Ready", "111111111111111111111111111111" + "00000", 30, "Ready")]
    [InlineData(12, 0, "D C3 U", "Started Ended Ready", "111", 3, "Ready")]
    [InlineData(12, -5, "D C12", "Started Depleted", "111111111111", 0, "Active")]
    [InlineData(30, 10, "D C4 R U D", "Started Ready Started", "1111", 0, "Active")]
    [InlineData(30, 10, "D C2 R D", "Started Ready Started", "11", 0, "Active")]
    [InlineData(30, 10, "D U D D D U", "Started Ended Ready Started Tick Tick Ended Ready", "", 0, "Ready")]
    public void Gauge_Script_RaisesEventsAndKeepsBudget(int maxKnives, int weaponOverride, string script, string expectedEvents, string expectedConsumes, int lastPlaced, string state)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var gauge = run.Engine.Scene.CreateObject("Player").AddComponent<BulletTimeManager>();
        gauge.maxKnives = maxKnives;
        gauge.WeaponMaxOverride = weaponOverride;
        // Runs after the limits are set and before Play subscribes, so any event it raises stays
        // out of the compared text.
        gauge.ManualReset();
        // Only a positive override replaces the gauge's own limit: 30 with -1 gives 30, and 30
        // with 10 gives 10.
        var budget = weaponOverride > 0 ? weaponOverride : maxKnives;
        Assert.Equal(budget, gauge.MaxKnives);

        var (events, consumes) = Play(gauge, script);

        Assert.Equal(expectedEvents, events);
        Assert.Equal(expectedConsumes, consumes);
        Assert.Equal(lastPlaced, gauge.LastPlacedKnifeCount);
        Assert.Equal(state, gauge.CurrentState.ToString());
        if (gauge.CurrentState == BulletTimeManager.State.Ready)
        {
            Assert.Equal(1f, gauge.Gauge);
        }
    }
}
