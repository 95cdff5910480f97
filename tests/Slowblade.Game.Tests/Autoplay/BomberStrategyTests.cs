/*
 * Checks which enemies the bomber strategy leaves for a bomber's blast to kill instead of spending
 * a knife on them. One theory places a bomber and a walker a given gap apart under one level,
 * starts the level, and asks the strategy about both. For the walker the two answers are
 * opposites: when it is claimed, it isn't worth a throw.
 */
using System.Numerics;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class BomberStrategyTests : IDisposable
{
    private readonly GameRun run = new();

    public BomberStrategyTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(1.5f, 3, false, true)]
    [InlineData(1.5f, 4, false, false)]
    [InlineData(3.5f, 3, false, false)]
    [InlineData(1.5f, 3, true, false)]
    public void LeavesToTheBlastOnlyThoseItWouldKill(float gap, int walkerHp, bool bomberDead, bool held)
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var level = root.AddComponent<Level>();
        var bomber = run.Engine.Scene.CreateObject("Bomber", root.Transform).AddComponent<EnemyBomber>();
        bomber.Transform.Position = new Vector3(0f, 0f, 10f);
        var walker = run.Engine.Scene.CreateObject("Walker", root.Transform).AddComponent<Enemy>();
        walker.Transform.Position = new Vector3(gap, 1.6f, 10f);
        level.ManualStart(null);
        walker.ForceRevealHp(walkerHp);
        if (bomberDead)
        {
            bomber.ApplyHit(bomber.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
            // The hp is set again after the kill, so whatever the bomber's death did to the
            // walker, only the missing bomber sets this row apart from the first.
            walker.ForceRevealHp(walkerHp);
        }

        var strategy = new BomberStrategy();

        Assert.Equal(held, strategy.Claims(walker));
        Assert.Equal(!held, strategy.WorthThrowingAt(walker));
        Assert.False(strategy.Claims(bomber));
    }
}
