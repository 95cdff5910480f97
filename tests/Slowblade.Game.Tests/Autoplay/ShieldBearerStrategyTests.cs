/*
 * Checks when a shield bearer is worth a knife as its shield goes through its cycle. The theory
 * walks the enemy by hand in steps of 0.1 s, may break the shield, and then asks the strategy,
 * which must claim shield bearers but not a plain enemy.
 */
using System.Numerics;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class ShieldBearerStrategyTests : IDisposable
{
    private readonly GameRun run = new();

    public ShieldBearerStrategyTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(2.1f, false, true)]
    [InlineData(2.3f, false, false)]
    [InlineData(3.5f, false, false)]
    [InlineData(3.5f, true, true)]
    [InlineData(4.9f, false, true)]
    public void HoldsFireWhileTheShieldIsUpOrAboutToRise(float walkedSeconds, bool broken, bool worth)
    {
        var shield = run.Engine.Scene.CreateObject("Shielded").AddComponent<EnemyShield>();
        shield.snapToGround = false;
        shield.clampToView = false;
        var basic = run.Engine.Scene.CreateObject("Walker").AddComponent<Enemy>();
        // The small allowance keeps float rounding from adding a step: 2.1 s gives 21 updates,
        // still worth a throw, while 2.3 s gives 23 and is not.
        for (var t = 0f; t < walkedSeconds - 1e-3f; t += 0.1f)
        {
            shield.ManualFixedUpdate(new Vector3(0f, 0f, -50f), 0f, 0.1f);
        }

        if (broken)
        {
            shield.BreakShield();
        }

        var strategy = new ShieldBearerStrategy();

        Assert.True(strategy.Claims(shield));
        Assert.False(strategy.Claims(basic));
        Assert.Equal(worth, strategy.WorthThrowingAt(shield));
    }
}
