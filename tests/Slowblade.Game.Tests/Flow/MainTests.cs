/*
 * Plays whole levels through the main controller to check what ends a level, which level loads
 * next and what is saved and reported. Each test builds its own GameRun and CodeBuiltGame, runs
 * one frame so that the first level exists, then causes a defeat, a clear or a debug move and runs
 * frames until the controller has replaced the level. Event counts come from the recording
 * backend, after a further frame in most tests.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Flow;

[Collection(ProcessStaticsCollection.Name)]
public sealed class MainTests
{
    /// <summary>
    /// An idle defeat reports a failure but adds nothing to the difficulty adjuster's fail count;
    /// only a level that received input does.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Defeat_SameIndexReloaded_FailEventAlwaysButAnAttemptOnlyAfterInput(bool touch, int attempts)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run);
        run.Runner.RunFrame();
        var first = game.Main.Level!;
        Assert.Equal("L0", first.Name);
        Assert.Equal(0.15f, run.Engine.Time.TimeScale);
        if (touch)
        {
            game.Press(new Vector2(540f, 500f));
            run.Runner.RunFrames(3);
            game.Release();
        }

        // The level is lost without help, as the enemy reaches the player. The limits are generous
        // because play starts at 0.15 speed.
        Assert.True(run.Runner.RunUntil(() => first.End, 60 * 30));
        Assert.True(run.Runner.RunUntil(() => game.Main.LevelLoadCount == 2, 60 * 5));

        Assert.Equal(touch, first.AnyInputReceived);
        // The old level is destroyed by the reload, but the reference kept in first can still be
        // asked for its input flag.
        Assert.False(first.IsAlive());
        Assert.Equal("L0", game.Main.Level!.Name);
        Assert.Equal(0, game.Main.UserData!.levelIndex);
        Assert.Equal(attempts, DifficultyAdjuster.Instance!.CurrentFailCount);
        run.Runner.RunFrame();
        Assert.Equal(1, game.Backend.Count("mv_level_fail"));
        Assert.Equal(2, game.Backend.Count("level_start"));
    }

    // Idle defeats, touched defeats and wins in one run: every level started is closed by exactly one end or fail.
    [Fact]
    public void ScriptedRun_WinsIdleDefeatsAndRestarts_StartsEqualEndsPlusFails()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run);
        run.Runner.RunFrame();
        // Three wins, three idle defeats and two touched ones: 8 steps give 9 starts, 3 ends and 5
        // fails.
        var plan = new[] { "idle", "touch", "win", "idle", "idle", "win", "touch", "win" };
        foreach (var step in plan)
        {
            var level = game.Main.Level!;
            // Taken before the action, so that exactly one further load marks the end of this
            // step.
            var loads = game.Main.LevelLoadCount;
            if (step == "win")
            {
                level.ForceClear();
            }
            else if (step == "touch")
            {
                game.Press(new Vector2(540f, 500f));
                run.Runner.RunFrames(3);
                game.Release();
            }

            Assert.True(run.Runner.RunUntil(() => game.Main.LevelLoadCount == loads + 1, 60 * 40), step + " ends the level");
        }

        run.Runner.RunFrame();
        var starts = game.Backend.Count("level_start");
        var ends = game.Backend.Count("level_end");
        var fails = game.Backend.Count("mv_level_fail");
        Assert.Equal((plan.Length + 1, 3, 5), (starts, ends, fails));
        // The level loaded after the last step is still open, hence one start without an end.
        Assert.Equal(starts - 1, ends + fails);
        // Only wins move the index; the five defeats replay the same level.
        Assert.Equal(3, game.Main.UserData!.levelIndex);
    }

    [Fact]
    public void DebugMoveBack_FromFirstLevel_GoesToLastLevelAndSavesIt()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f);
        run.Runner.RunFrame();

        // Going back from index 0 wraps to the last of three levels, index 2, and must not count
        // as a defeat.
        game.Service.PrevLevelButtonClicked();
        run.Runner.RunFrames(2);

        Assert.Equal(2, game.Main.UserData!.levelIndex);
        Assert.Equal("L2", game.Main.Level!.Name);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // The user data is a JSON string inside the save's JSON, so its quotes appear escaped in
        // the stored text.
        Assert.Contains("\\\"levelIndex\\\":2", run.Engine.Settings.Get(Morvo.HyperCasual.SystemService.SaveDataKey, ""), StringComparison.Ordinal);
        Assert.Equal(0, game.Backend.Count("mv_level_fail"));
    }

    [Fact]
    public void WeaponPanel_OpenPausesAndGreys_NextLevelLoadResumes()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f);
        run.Runner.RunFrame();
        // Sets the speed to 1 first, so that the pause to 0 and the return to 1 are both clear
        // changes.
        Slowblade.Game.TimeControl.TimeController.SetNormal();

        game.Main.OnWeaponPanelOpened();
        // Opening an already open panel must change nothing: the event count at the end is still
        // 1.
        game.Main.OnWeaponPanelOpened();
        Assert.True(game.Main.WeaponSelectFrozen);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(0f, run.Engine.Rendering.EvaluateSaturation(), 4);

        game.Service.NextLevelButtonClicked();
        run.Runner.RunFrames(2);

        Assert.False(game.Main.WeaponSelectFrozen);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(1f, run.Engine.Rendering.EvaluateSaturation(), 4);
        run.Runner.RunFrame();
        Assert.Equal(1, game.Backend.Count("mv_weapon_panel_open"));
    }

    [Fact]
    public void WaveClear_SameIndexTwice_UnlocksNextWeaponOnce()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f, waves: true);
        run.Runner.RunFrame();
        // Set after the first frame, because start-up writes this switch from the stored groups
        // and would overwrite it.
        Slowblade.Game.Players.Player.GlobalWeaponDistMode = 2;

        ClearCurrentLevel(run, game);
        Assert.Equal(1, game.Main.UserData!.levelIndex);
        Assert.Equal(1 | (1 << 5), game.Main.UserData.unlockedWeapons);
        Assert.Equal(game.Main.UserData.unlockedWeapons, Slowblade.Game.Players.Player.GlobalUnlockedMask);

        // Returns from index 1 to 0, so the same level is cleared a second time. The mask must
        // stay at 33 and the unlock event at 1.
        game.Service.PrevLevelButtonClicked();
        run.Runner.RunFrames(2);
        ClearCurrentLevel(run, game);

        Assert.Equal(1, game.Main.UserData.levelIndex);
        Assert.Equal(1 | (1 << 5), game.Main.UserData.unlockedWeapons);
        Assert.Equal(1, game.Backend.Count("mv_weapon_unlock"));
    }

    /// <summary>
    /// Kills the level's first enemy and waits until both the index and the level object have
    /// changed, since the two need not change in the same frame. The last frame lets the new level
    /// settle before the caller goes on.
    /// </summary>
    private static void ClearCurrentLevel(GameRun run, CodeBuiltGame game)
    {
        var level = game.Main.Level!;
        var index = game.Main.UserData!.levelIndex;
        Slowblade.Game.TimeControl.TimeController.SetNormal();
        level.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
        Assert.True(run.Runner.RunUntil(() => game.Main.UserData.levelIndex != index && game.Main.Level != level, 60 * 5));
        run.Runner.RunFrame();
    }

    [Fact]
    public void Clear_AdvancesIndexAfterThreeSecondsAndShowsNextLevel()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f);
        run.Runner.RunFrame();
        var first = game.Main.Level!;
        first.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
        run.Runner.RunFrame();
        Assert.True(first.Cleared);
        // Slow motion would stretch the wait, so normal speed is set before the three seconds are
        // measured.
        Slowblade.Game.TimeControl.TimeController.SetNormal();

        // At 2.9 seconds the index must still be 0; the next level then has to appear within 60
        // more frames. The pattern in that wait also copes with a moment when no level is loaded.
        run.Runner.RunSeconds(2.9);
        Assert.Equal(0, game.Main.UserData!.levelIndex);
        Assert.True(run.Runner.RunUntil(() => game.Main.Level is { } next && next != first, 60));

        Assert.Equal(1, game.Main.UserData.levelIndex);
        Assert.Equal("L1", game.Main.Level!.Name);
        run.Runner.RunFrame();
        Assert.Equal(1, game.Backend.Count("level_end"));
    }
}
