/*
 * Runs the first level with the bot and checks the kill cam that follows its last volley. The loop
 * compares the shot's state with that of the frame before, so it can catch the frame in which the
 * shot lets go and sample the time scale and the player's input there. Once the level is over, the
 * voice log is searched for launch and kill cam sounds.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class KillCamScenarioTests
{
    [Fact]
    public void FirstLevel_BotsFinishingVolley_ShotWithItsOwnSoundFollowsTheLastKillThenTimeAndInputComeBack()
    {
        using var scenario = new ContentScenario(0);
        var (main, runner) = (scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        Autoplayer.Attach(scenario.Engine, main, seed: 1);
        var level = main.Level!;
        var killCam = level.KillCam!;

        var sawActive = false;
        var wasShooting = false;
        var lastEnemyDiedUnderTheShot = false;
        var releasedScale = -1f;
        var releasedInput = false;
        // Stops as well when the game swaps the level, because killCam and the enemy counts belong
        // to the level taken at the start.
        for (var frame = 0; frame < 60 * 60 && main.Level == level && !level.End; frame++)
        {
            runner.RunFrame();
            var shooting = killCam.IsAlive() && killCam.IsActive;
            if (shooting && killCam.CurrentPhase >= KillCam.Phase.Active)
            {
                sawActive = true;
                // Latches: one frame of the shot with no enemy left alive is enough.
                lastEnemyDiedUnderTheShot |= level.AliveEnemyCount == 0 || level.AreAllEnemiesDead();
            }

            // The shot was on in the last frame and is off now. If this never happens,
            // releasedScale stays at -1 and the check for 1 fails.
            if (wasShooting && !shooting)
            {
                releasedScale = TimeController.DesiredTimeScale;
                releasedInput = level.Player!.InputEnabled && level.Player.CameraControlEnabled;
            }

            wasShooting = shooting;
        }

        Assert.True(sawActive, "the bot's last volley was followed by the kill cam");
        Assert.True(lastEnemyDiedUnderTheShot);
        Assert.True(level.Cleared);
        Assert.Equal(1f, releasedScale);
        Assert.True(releasedInput);

        // The level's one volley was the finishing one: the shot's sound plays instead of the throw's.
        var log = scenario.Engine.Audio.VoiceLog;
        var launches = 0;
        var shots = 0;
        for (var i = 0; i < log.Count; i++)
        {
            launches += log[i].ClipName.EndsWith("_launch", StringComparison.Ordinal) ? 1 : 0;
            shots += log[i].ClipName.EndsWith("killCamActivate", StringComparison.Ordinal) ? 1 : 0;
        }

        Assert.Equal((0, 1), (launches, shots));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
