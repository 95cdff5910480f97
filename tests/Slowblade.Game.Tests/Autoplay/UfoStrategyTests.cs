/*
 * Plays a level with a lone saucer twice through the autoplayer, with and without the saucer
 * strategy, to show that the strategy makes the difference between clearing and losing it.
 */
using Slowblade.Game.Autoplay;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class UfoStrategyTests
{
    private const int LoneSaucerLevel = 24;

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LoneSaucer_AimedAtItsHull_ComesDown_AimedAtAStandingChest_SlamsThePlayer(bool knowsSaucers, bool cleared)
    {
        using var scenario = new ContentScenario(LoneSaucerLevel);
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, 1);
        if (!knowsSaucers)
        {
            // Removed before the first frame runs, so the bot never takes a decision with it.
            bot.Strategies.RemoveAll(s => s is UfoStrategy);
        }

        scenario.Runner.RunFrames(2);
        var level = scenario.Main.Level!;

        Assert.True(scenario.Runner.RunUntil(() => level.End, 3000), "the level ends");
        Assert.Equal(cleared, level.Cleared);
        if (cleared)
        {
            // The upper bound is the level verifier's own throw limit for one enemy.
            Assert.InRange(bot.Throws, 1, LevelVerifier.MaxThrowsFor(1));
        }
    }
}
