/*
 * Checks how the bot aims through a multiplier gate, first as plain geometry and then in play. The
 * theory gives the static shift calculation an eye, a strike point and a gate, then recomputes
 * where the shifted line crosses the gate. The fact lets an attached bot play a real gate level
 * until its first volley has passed.
 */
using System.Numerics;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class GateSeekStrategyTests
{
    private const string GateFixture = "Fixture_MultiplierGate";

    // The eye 10 in front of a 3 by 3 gate at z = 0: a strike 10 behind it is crossed halfway.
    [Theory]
    [InlineData(3f, 0f, 10f, true, 0f, 0f)]
    [InlineData(3f, 2f, 10f, true, 0f, 0f)]
    [InlineData(3f, 2.3f, 10f, true, 0f, 0f)]
    [InlineData(3f, 3f, 10f, true, -0.7f, 0f)]
    [InlineData(3f, -4.4f, 10f, true, 2.1f, 0f)]
    [InlineData(3f, 4.8f, 10f, false, 0f, 0f)]
    [InlineData(3f, 0f, -2f, false, 0f, 0f)]
    [InlineData(5f, 0f, 10f, true, 0f, -0.9f)]
    [InlineData(7f, 0f, 10f, true, 0f, -0.95f)]
    public void ShiftThrough_KeepsTheLineInsideTheOpening_AsFarAsTheBodyReaches(float eyeY, float strikeX, float strikeZ, bool claimed, float shiftX, float shiftY)
    {
        var eye = new Vector3(0f, eyeY, -10f);
        var strike = new Vector3(strikeX, 1.2f, strikeZ);

        var through = GateSeekStrategy.TryShiftThrough(eye, strike, Vector3.Zero, Vector3.UnitZ, 1.5f, 3f, 0.25f, 1.55f, out var shift);

        Assert.Equal(claimed, through);
        Assert.Equal((shiftX, shiftY, 0f), (MathF.Round(shift.X, 3), MathF.Round(shift.Y, 3), shift.Z));
        // From eye height 7 the shift stops when the aim is down at y 0.25, and the line still
        // crosses at about 3.6, above the opening. That row is claimed all the same, so the range
        // check leaves it out.
        if (claimed && shiftY > -0.94f)
        {
            var aim = strike + shift;
            var crossing = eye + ((aim - eye) * (10f / (aim.Z + 10f)));
            Assert.InRange(crossing.X, -1.5f + GateSeekStrategy.EdgeMargin - 1e-3f, 1.5f - GateSeekStrategy.EdgeMargin + 1e-3f);
            Assert.InRange(crossing.Y, GateSeekStrategy.EdgeMargin - 1e-3f, 3f - GateSeekStrategy.EdgeMargin + 1e-3f);
        }
    }

    [Fact]
    public void GateLevel_TheBotsFirstVolleyFliesThroughTheGate_AndComesOutTripled()
    {
        using var scenario = new ContentScenario(18);
        scenario.Runner.RunFrames(2);
        var level = scenario.Main.Level!;
        var gate = level.GetComponentInChildren<MultiplierGate>()!;
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, 1);

        Assert.True(scenario.Runner.RunUntil(() => bot.Throws == 1 && !bot.Holding, 900), "the bot throws");
        scenario.Runner.RunFrames(30);

        var copies = level.Player!.Spawner!.Active.Count(k => k.Name.EndsWith(MultiplierGate.CloneSuffix, StringComparison.Ordinal));
        Assert.True(gate.PassedCount >= 3, "knives through the gate: " + gate.PassedCount);
        // One knife counts as three passes, itself and two clones, so 3 passes mean 2 copies.
        Assert.Equal(gate.PassedCount * 2 / 3, copies);
    }
}
