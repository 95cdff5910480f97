/*
 * Checks how enemy hp is lowered after repeated failures on one level. The adjuster counts
 * failures between level start, fail and clear, turns the count into a reduction ratio through a
 * table, and applies it to a base hp when its mode is on. The static entry point works through the
 * registered instance, so the last test also covers who owns that registration.
 */
using Slowblade.Game.Difficulty;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Difficulty;

public sealed class DifficultyAdjusterTests
{
    [Theory]
    [InlineData(10, new[] { 10, 9, 8, 7, 5, 4, 4 })]
    [InlineData(100, new[] { 100, 90, 80, 65, 50, 36, 36 })]
    [InlineData(20, new[] { 20, 18, 16, 13, 10, 8, 8 })]
    [InlineData(1, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    public void GetAdjustedHp_ConsecutiveFailures_FollowsTheTableInSinglePrecision(int baseHp, int[] byFailures)
    {
        using var run = new GameRun();
        var adjuster = NewAdjuster(run);
        adjuster.ApplyAbMode(1);
        adjuster.OnLevelStart(4);

        var seen = new int[byFailures.Length];
        for (var i = 0; i < seen.Length; i++)
        {
            // Hp is read before the failure is reported, so entry i is the hp after i failures.
            // The row for 100 reads as percentages: 36 are left after five, and 20 then gives 7.2,
            // rounded up to 8.
            seen[i] = adjuster.GetAdjustedHp(baseHp);
            adjuster.OnLevelFail();
        }

        Assert.Equal(byFailures, seen);
        // Seven failures were reported, but the count stops at 5, which is why the last two
        // entries of each row are equal.
        Assert.Equal(5, adjuster.CurrentFailCount);
    }

    [Theory]
    [InlineData("clear", 0f)]
    [InlineData("other level", 0f)]
    [InlineData("same level", 0.2f)]
    public void Count_AfterTwoFailures_ResetsOnClearOrAnotherLevelOnly(string next, float ratio)
    {
        using var run = new GameRun();
        var adjuster = NewAdjuster(run);
        adjuster.OnLevelStart(2);
        adjuster.OnLevelFail();
        adjuster.OnLevelFail();

        switch (next)
        {
            case "clear":
                adjuster.OnLevelClear();
                break;
            case "other level":
                adjuster.OnLevelStart(3);
                break;
            default:
                // Starting the same level again is a retry and keeps the count, so two failures
                // still give 0.2.
                adjuster.OnLevelStart(2);
                break;
        }

        Assert.Equal(ratio, adjuster.CurrentReductionRatio);
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 12)]
    public void EmptyTable_Failures_MeanRatioZero(int mode, int expectedHp)
    {
        using var run = new GameRun();
        var adjuster = NewAdjuster(run);
        adjuster.hpReductionTable = [];
        adjuster.ApplyAbMode(mode);
        adjuster.OnLevelStart(0);

        adjuster.OnLevelFail();
        adjuster.OnLevelFail();

        Assert.Equal(0f, adjuster.CurrentReductionRatio);
        Assert.Equal(expectedHp, adjuster.GetAdjustedHp(12));
    }

    [Fact]
    public void Disabled_AfterFailures_KeepsBaseHp()
    {
        using var run = new GameRun();
        var adjuster = NewAdjuster(run);
        adjuster.ApplyAbMode(0);
        adjuster.OnLevelStart(0);
        adjuster.OnLevelFail();

        // The ratio still follows the failures when the mode is 0; only the hp ignores it.
        Assert.Equal(0.1f, adjuster.CurrentReductionRatio);
        Assert.Equal(10, DifficultyAdjuster.AdjustHp(10));
    }

    [Fact]
    public void SecondInstance_WhenCreated_DestroysItsObjectAndLeavesTheFirstRegistered()
    {
        using var run = new GameRun();
        var first = NewAdjuster(run);
        var duplicateHost = run.Engine.Scene.CreateObject("Duplicate");
        duplicateHost.AddComponent<DifficultyAdjuster>();

        Assert.Same(first, DifficultyAdjuster.Instance);
        Assert.True(duplicateHost.IsDestroyed);
        // The frame lets the duplicate's removal finish, which must not clear the registration of
        // the first.
        run.Runner.RunFrame();
        Assert.Same(first, DifficultyAdjuster.Instance);

        Slowblade.Engine.Core.GameObject.Destroy(first.GameObject);
        Assert.Null(DifficultyAdjuster.Instance);
        // With no instance registered, the static call hands back the base hp.
        Assert.Equal(7, DifficultyAdjuster.AdjustHp(7));
    }

    private static DifficultyAdjuster NewAdjuster(GameRun run) => run.Engine.Scene.CreateObject("Main").AddComponent<DifficultyAdjuster>();
}
