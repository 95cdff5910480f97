using System.Text.Json.Serialization;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Game.Boss;
using Slowblade.Game.Settings;

namespace Slowblade.Game.Levels;

/// <summary>
/// The settings asset ("LevelTables/LevelTable_" + name) that names the game settings and lists
/// the level templates in play order. The table wraps by its own length, independently of the
/// loop resolver's passes.
/// </summary>
public sealed class LevelTable : IJsonOnDeserialized
{
    public const string TablePathPrefix = "LevelTables/LevelTable_";
    public const string DefaultTableName = "006_ballrider";
    public const string GameSettingsPathPrefix = "GameSettings/";
    public const string LevelPathPrefix = "Levels/";

    /// <summary>File name of the <see cref="GameSettings"/> asset to use with this table.</summary>
    public string gameSettingsName = "";

    /// <summary>Level template names in play order.</summary>
    public string[]? levelNames;

    public int LevelCount => levelNames?.Length ?? 0;

    /// <summary>
    /// The table "LevelTables/LevelTable_" + <paramref name="name"/>; when it is missing or
    /// unreadable, the default table (with a warning); none (with an error) when that fails too.
    /// </summary>
    public static LevelTable? Load(string name)
    {
        var table = LoadIfPresent(TablePathPrefix + name);
        if (table is not null)
        {
            return table;
        }

        Log.Warning("LevelTableが見つからなかったので 006_ballrider を使います");
        table = LoadIfPresent(TablePathPrefix + DefaultTableName);
        if (table is null)
        {
            Log.Error("LevelTable_006_ballrider すら見つからない");
        }

        return table;
    }

    /// <summary>The settings asset this table names, or none (logged) when it is missing.</summary>
    public GameSettings? LoadGameSettings()
    {
        var path = GameSettingsPathPrefix + gameSettingsName;
        var assets = EngineRuntime.Current.Assets;
        if (!assets.Exists<GameSettings>(path))
        {
            Log.Error(new FileNotFoundException("ゲーム設定がないよ!! ファイル名=" + path).ToString());
            return null;
        }

        return assets.Load<GameSettings>(path);
    }

    /// <summary>
    /// The resource path of the template to play at <paramref name="index"/>: a substitution of the
    /// boss manager when it names one, else the table entry of the resolver's actual level, wrapped
    /// by the table's length (a negative index reads as 0, as the resolver reads it). Through the
    /// first pass that is the index itself; after it, the replay the resolver describes (level 47
    /// plays the sixth level again, with the colour and last-of-loop flag the resolver gives it)
    /// rather than the tutorial. None, with an error, when the table is empty.
    /// </summary>
    public string? GetLevelPath(int index)
    {
        var actualLv = LevelLoopResolver.Resolve(index).actualLv;
        string? name = null;
        var boss = BossManager.Instance;
        if (boss is not null && boss.ShouldReplaceWithBoss(actualLv))
        {
            name = boss.GetBossLevelName(actualLv);
        }

        if (string.IsNullOrEmpty(name))
        {
            var count = LevelCount;
            if (count == 0)
            {
                Log.Error("LevelTable: the level table lists no levels; there is no level to load.");
                return null;
            }

            name = levelNames![actualLv % count];
        }

        return LevelPathPrefix + name;
    }

    /// <summary>
    /// Loads the template to play at <paramref name="index"/> (see <see cref="GetLevelPath"/>), or
    /// none when the table is empty or the template is missing (logged).
    /// </summary>
    public T? LoadLevelPrefab<T>(int index) where T : class
    {
        var path = GetLevelPath(index);
        if (path is null)
        {
            return null;
        }

        var assets = EngineRuntime.Current.Assets;
        if (!assets.Exists<T>(path))
        {
            Log.Error(new FileNotFoundException("レベルがないよ!! ファイル名=" + path).ToString());
            return null;
        }

        return assets.Load<T>(path);
    }

    void IJsonOnDeserialized.OnDeserialized() => gameSettingsName ??= "";

    private static LevelTable? LoadIfPresent(string path)
    {
        var assets = EngineRuntime.Current.Assets;
        return assets.Exists<LevelTable>(path) ? assets.Load<LevelTable>(path) : null;
    }
}
