/*
 * Starts a code-built game on settings written in advance and follows each stored group from the
 * save to its effect in play. The save must be in place before the first frame, because that frame
 * reads it and sets the static switches on Enemy, Knife and Player. The first test then kills a
 * wave level's enemy to see which weapon is handed out; the second moves the escape group from the
 * debug menu and reads the save back after each move.
 */
using System.Numerics;
using Morvo.HyperCasual;
using Slowblade.Engine.Storage;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Flow;

/// <summary>
/// Stored A/B groups, read at start-up by the real scene controller, become the process-wide
/// switches, and the weapon distribution acts on a cleared wave level. Undeclared stored values
/// read as the first group.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class AbSwitchScenarioTests
{
    /// <summary>
    /// Weapons are bits: 0 and 5 are owned, giving 33.
    /// </summary>
    private const int SavedMask = 1 | (1 << 5);

    /// <summary>
    /// With distribution 0 the owned mask falls to 1 although the save holds 33, and clearing
    /// unlocks nothing. Groups 1 to 3 keep 33 and unlock weapon 3, but only group 3 also equips it.
    /// Escape group 2 adds headshots to the last-enemy escape. In the last row 7, -1 and 9 all act
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0", 0, 0, 0, 0, 1, false, 0)]
    [InlineData("1", "1", "1", 1, 1, 0, 1, SavedMask, true, 0)]
    [InlineData("2", "2", "2", 2, 1, 1, 2, SavedMask, true, 0)]
    [InlineData("2", "0", "3", 2, 1, 1, 0, SavedMask, true, 3)]
    [InlineData("7", "-1", "9", 0, 0, 0, 0, 1, false, 0)]
    public void StoredGroups_AtStartUp_SetSwitchesAndDistributeWeaponsOnWaveClear(
        string escape, string hud, string distribution, int escapeMode, int lastEnemyEscape, int headshots, int hudMode, int ownedMask, bool unlocks, int equippedAfter)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f, waves: true);
        var saved = new SystemService.SaveData(250f, false)
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_006_ballrider", "EscapeMode_" + escape, "AlwaysShowUI_" + hud, "WeaponDistMode_" + distribution],
            userData = RecordJson.Serialize(new UserData { unlockedWeapons = SavedMask, seenUnlockedMask = SavedMask, wavesCleared = 1 }),
        };
        run.Engine.Settings.Set(SystemService.SaveDataKey, RecordJson.Serialize(saved));

        run.Runner.RunFrame();

        Assert.Equal((escapeMode, lastEnemyEscape, headshots), (Enemy.GlobalEscapeMode, Enemy.GlobalLastEnemyEscapeMode, Knife.GlobalHeadshotEnabled));
        Assert.Equal(hudMode, Player.GlobalAlwaysShowUI);
        Assert.Equal(ownedMask, Player.GlobalUnlockedMask);
        Assert.Equal(game.Main.LevelTable, run.Engine.Assets.Load<Slowblade.Game.Levels.LevelTable>(Slowblade.Game.Levels.LevelTable.TablePathPrefix + Slowblade.Game.Levels.LevelTable.DefaultTableName));

        var level = game.Main.Level!;
        // Levels begin in slow motion; normal speed lets the clear and the next load finish within
        // the frame limit.
        Slowblade.Game.TimeControl.TimeController.SetNormal();
        level.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
        Assert.True(run.Runner.RunUntil(() => game.Main.Level != level, 60 * 15));
        run.Runner.RunFrame();

        Assert.Equal(unlocks ? 1 : 0, game.Backend.Count("mv_weapon_unlock"));
        // An unlock adds bit 3, so 33 becomes 41; otherwise the mask stays as it was at start-up.
        Assert.Equal(unlocks ? SavedMask | (1 << 3) : ownedMask, Player.GlobalUnlockedMask);
        Assert.Equal(equippedAfter, game.Main.UserData!.equippedWeapon);
    }

    [Fact]
    public void EscapeGroupMove_FromTheDebugMenu_StepsTheGroupStoresItAndSwitchesTheEscape()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        _ = new CodeBuiltGame(run, levelCount: 3, enemyDistance: 40f, waves: false);
        var saved = new SystemService.SaveData(250f, false)
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_006_ballrider", "EscapeMode_1", "AlwaysShowUI_0", "WeaponDistMode_0"],
        };
        run.Engine.Settings.Set(SystemService.SaveDataKey, RecordJson.Serialize(saved));
        run.Runner.RunFrame();

        var seen = new List<(int, int, int, string)>();
        // Three moves go once round the groups, from 1 to 2, 0 and back to 1. No frame runs
        // between a move and its checks, so switches and stored value must both change within the
        // call.
        for (var i = 0; i < 3; i++)
        {
            Morvo.HyperCasual.Debug.DebugMenuBase.RequestEscapeGroupMove();
            var stored = RecordJson.Deserialize<SystemService.SaveData>(run.Engine.Settings.Get(SystemService.SaveDataKey, ""))!;
            seen.Add((Enemy.GlobalEscapeMode, Enemy.GlobalLastEnemyEscapeMode, Knife.GlobalHeadshotEnabled, stored.testGroupValues[1]));
        }

        Assert.Equal([(2, 1, 1, "EscapeMode_2"), (0, 0, 0, "EscapeMode_0"), (1, 1, 0, "EscapeMode_1")], seen);
    }
}
