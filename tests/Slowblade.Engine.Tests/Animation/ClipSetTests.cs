/*
 * Loads the shipped animator controllers and clips through a real engine and checks the state
 * names, event times, lengths and loop flags that code elsewhere refers to by name or number. The
 * theory takes one controller per row and captures the log, so a load that succeeds but complains
 * still fails. The fact reads clips directly by name. Each test builds and disposes its own
 * engine, so no loaded asset passes from one to the next.
 */
using Slowblade.Engine.Animation;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Tests.Animation;

/// <summary>The shipped clips and controllers load and keep the timings the enemies rely on.</summary>
public sealed class ClipSetTests
{
    [Theory]
    [InlineData("EnemyRun", "Run,Punch")]
    [InlineData("EnemyJog", "Run,Punch")]
    [InlineData("EnemyLastSurvivor", "Run,Punch")]
    [InlineData("EnemySneak", "Run,Punch")]
    [InlineData("EnemyInjured", "Run,Punch")]
    [InlineData("EnemyHit", "Hit")]
    [InlineData("EnemyDownTransition", "Hit,Crawl")]
    [InlineData("EnemyCrawl", "Crawl")]
    [InlineData("EnemyPanic", "Panic")]
    [InlineData("EnemyShield", "Run,BlockStart,BlockIdle,BlockEnd,Hit,Punch")]
    [InlineData("TotemSeated", "Seated")]
    [InlineData("RiderFall", "Fall")]
    [InlineData("Idle", "Idle")]
    public void Controller_FromContent_HasItsStatesWithClips(string name, string states)
    {
        var log = new MemoryLogSink();
        using var engine = new GameEngine(log: new Logger(log));

        var controller = engine.Assets.Load<AnimatorController>("Animations/Controllers/" + name);

        Assert.NotNull(controller);
        foreach (var state in states.Split(','))
        {
            // States are looked up by name hash and a negative index means not found. The state
            // name is passed as the message, so a failing row says which state is missing.
            var index = controller.FindState(Animator.StringToHash(state));
            Assert.True(index >= 0, state);
            Assert.NotNull(controller.GetClip(index));
        }

        // Checked last, so an entry of any level logged by the load or the lookups fails the row.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ClipSet_Timings_MatchWhatTheEnemiesExpect()
    {
        using var engine = new GameEngine();
        AnimationClip Clip(string name) => engine.Assets.Load<AnimationClip>("Animations/Clips/" + name)!;

        // Assert.Single demands exactly one event and also returns it, so a second event on Punch
        // fails here.
        var impact = Assert.Single(Clip("Punch").Events);
        Assert.Equal(("Impact", 1.5f), (impact.Name, impact.Time));
        Assert.Equal(0.55f, Clip("Hit").Length);
        Assert.False(Clip("Hit").IsLooping);
        foreach (var looping in (string[])["Run", "Jog", "Sneak", "LastSurvivorRun", "InjuredRun", "InjuredRunLimp", "InjuredRunClutchArm", "Crawl", "BlockIdle", "Seated", "Idle", "RiderFall"])
        {
            Assert.True(Clip(looping).IsLooping, looping);
        }

        Assert.True(Clip("PanicStepBack").HasRootOffset);
    }
}
