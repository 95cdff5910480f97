using Morvo.HyperCasual;
using Slowblade.Engine.Storage;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

/// <summary>
/// Each world's wave level hands over the next weapon of the unlock order, so the first level of
/// the next world is where it first comes into the player's hand: the fire knife at level 8, the
/// lightning knife at level 16.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class WeaponUnlockProgressionTests
{
    [Theory]
    [InlineData(7, 1, 0, (int)Player.WeaponSlot.Fire)]
    [InlineData(15, 1 | (1 << (int)Player.WeaponSlot.Fire), 1, (int)Player.WeaponSlot.Lightning)]
    public void WaveLevelCleared_NextWorldStartsWithTheNextWeaponEquipped(int waveLevel, int unlocked, int wavesCleared, int expected)
    {
        using var scenario = new ContentScenario(waveLevel);
        var progress = new UserData { levelIndex = waveLevel, unlockedWeapons = unlocked, seenUnlockedMask = unlocked, wavesCleared = wavesCleared };
        var saved = new SystemService.SaveData(250f, false)
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_006_ballrider", "EscapeMode_0", "AlwaysShowUI_0", "WeaponDistMode_3"],
            userData = RecordJson.Serialize(progress),
        };
        scenario.Engine.Settings.Set(SystemService.SaveDataKey, RecordJson.Serialize(saved));
        scenario.Runner.RunFrame();
        var main = scenario.Main;
        var level = main.Level!;
        Autoplayer.Attach(scenario.Engine, main, 1);

        Assert.True(scenario.Runner.RunUntil(() => main.Level != level && main.Level is not null, 60 * 180), "the wave level ends and the next one loads");

        Assert.True(level.Cleared);
        Assert.Equal((waveLevel + 1, expected), (main.UserData!.levelIndex, main.UserData.equippedWeapon));
        Assert.NotEqual(0, main.UserData.unlockedWeapons & (1 << expected));
        Assert.Equal(expected, main.Level!.Player!.CurrentWeaponIndex);
    }
}
