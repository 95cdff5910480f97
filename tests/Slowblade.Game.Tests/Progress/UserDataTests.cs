/*
 * Pins the stored text of the progress record and what reading it back does with missing, odd or
 * broken values. The first two tests go through RecordJson alone; the last one runs a
 * SystemService over an in-memory store to follow an unreadable record from loading to the next
 * save.
 */
using Morvo.HyperCasual;
using Slowblade.Engine.Storage;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Progress;

public sealed class UserDataTests
{
    /// <summary>
    /// The whole string is compared, so a renamed, reordered or added member, or a changed default,
    /// fails here before it alters saves on disk.
    /// </summary>
    [Fact]
    public void Serialize_FreshRecord_GivesExactStoredText()
    {
        Assert.Equal(
            "{\"levelIndex\":0,\"equippedWeapon\":0,\"unlockedWeapons\":1,\"wavesCleared\":0,\"lastWaveClearLevelIndex\":-1,\"seenUnlockedMask\":1}",
            RecordJson.Serialize(new UserData()));
    }

    /// <summary>
    /// Members not in the text keep their defaults and unknown ones are ignored. Mask 32 becomes 33
    /// because bit 0 is put back, and weapon 5 stays since 32 is its bit. Mask 3 lacks bit 4, so
    /// weapon 4 falls back to 0; mask -1 has all bits set, yet 40 is no valid weapon and also gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("{\"levelIndex\":12}", 12, 0, 1, 0, -1, 1)]
    [InlineData("{\"seenUnlockedMask\":9,\"wavesCleared\":2,\"unknown\":5}", 0, 0, 1, 2, -1, 9)]
    [InlineData("{\"levelIndex\":-4,\"unlockedWeapons\":32,\"seenUnlockedMask\":0,\"equippedWeapon\":5}", 0, 5, 33, 0, -1, 1)]
    [InlineData("{\"unlockedWeapons\":3,\"equippedWeapon\":4}", 0, 0, 3, 0, -1, 1)]
    [InlineData("{\"unlockedWeapons\":-1,\"equippedWeapon\":40}", 0, 0, -1, 0, -1, 1)]
    [InlineData("{\"levelIndex\":2147483647,\"wavesCleared\":99,\"lastWaveClearLevelIndex\":-7}", UserData.MaxLevelIndex, 0, 1, 5, -1, 1)]
    public void Deserialize_StoredText_KeepsDefaultsAndSanitises(string text, int levelIndex, int equipped, int unlocked, int waves, int lastWave, int seen)
    {
        var data = RecordJson.Deserialize<UserData>(text)!;

        Assert.Equal(
            (levelIndex, equipped, unlocked, waves, lastWave, seen),
            (data.LevelIndex, data.EquippedWeapon, data.UnlockedWeapons, data.WavesCleared, data.LastWaveClearLevelIndex, data.SeenUnlockedMask));
    }

    [Fact]
    public void LoadUserData_Garbage_GivesFreshRecordAndKeepsOldText()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var store = new MemorySaveStore();
        // The progress text breaks off in the middle of a name, while the record around it remains
        // valid.
        var stored = new SystemService.SaveData(250f, false) { userData = "{\"levelIndex\":7,\"unlock" };
        store.SetString(SystemService.SaveDataKey, RecordJson.Serialize(stored));
        var service = run.Engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        service.SaveStore = store;

        var data = service.LoadUserData<UserData>();

        // The store holds no earlier good progress, so the result is a fresh record and not a
        // recovered one.
        Assert.Equal(RecordJson.Serialize(new UserData()), RecordJson.Serialize(data));
        Assert.Equal(stored.userData, store.GetString(SystemService.UnreadableUserDataKey));
        Assert.Equal(1, run.LogSink.Count(Engine.Logging.LogLevel.Exception));

        data.levelIndex = 3;
        Assert.True(service.SaveUserData(data));
        Assert.Equal(3, service.LoadUserData<UserData>().LevelIndex);
        // A later good save must leave the set-aside text alone, or the player's old progress
        // would be lost for good.
        Assert.Equal(stored.userData, store.GetString(SystemService.UnreadableUserDataKey));
    }
}
