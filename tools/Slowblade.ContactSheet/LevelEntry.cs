/*
 * Reads a level table from JSON and turns the requested range into entries that know their caption
 * and picture file name. ReadTable walks the levelNames list and asks WorldOf to look up each kept
 * level's world in the level's own file. Trouble with the table throws, whereas a level without a
 * usable world just gets an empty one.
 */
using System.Globalization;
using System.Text.Json;

namespace Slowblade.ContactSheet;

/// <summary>One level of the table: its index, the template's name and the world it belongs to.</summary>
public sealed record LevelEntry(int Index, string Name, string World)
{
    /// <summary>
    /// Index 7 becomes "07" and 120 stays "120"; an empty world adds no trailing spaces.
    /// </summary>
    public string Label => Index.ToString("D2", CultureInfo.InvariantCulture) + "  " + Name + (World.Length > 0 ? "  " + World : "");

    /// <summary>
    /// The capture writes to this path and the composition reads from it, so both must call it with
    /// the same folder.
    /// </summary>
    public string PicturePath(string folder) => Path.Combine(folder, Index.ToString("D2", CultureInfo.InvariantCulture) + ".png");

    /// <summary>The table's levels from <paramref name="first"/> to <paramref name="last"/> (clamped to the table).</summary>
    public static List<LevelEntry> ReadTable(string content, string table, int first, int last)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "LevelTables", table + ".json")));
        if (!document.RootElement.TryGetProperty("levelNames", out var names) || names.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("it has no levelNames list");
        }

        var levels = new List<LevelEntry>();
        var index = 0;
        foreach (var item in names.EnumerateArray())
        {
            // The index counts every item, kept or not, so it remains the position in the full
            // table.
            if (index >= first && index <= last)
            {
                // An item that is not a string still makes an entry, with an empty name, so its
                // level keeps its tile.
                var name = item.ValueKind == JsonValueKind.String ? item.GetString() ?? "" : "";
                levels.Add(new LevelEntry(index, name, WorldOf(content, name)));
            }

            index++;
        }

        return levels;
    }

    /// <summary>The level's world name; "" when its file is missing, lies outside content/ or says none (the game logs that itself).</summary>
    private static string WorldOf(string content, string name)
    {
        var file = Path.Combine(content, "Levels", name + ".json");
        // A rooted name would make Path.Combine drop the content folder, and ".." could climb out
        // of it; both are refused before any reading.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal) || !File.Exists(file))
        {
            return "";
        }

        // Malformed JSON ends in an empty world, so one broken level costs its caption a word and
        // not the whole run.
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (document.RootElement.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (var component in components.EnumerateArray())
                {
                    // The first LevelMeta component whose worldName is a string decides.
                    if (component.TryGetProperty("type", out var type) && type.ValueEquals("LevelMeta")
                        && component.TryGetProperty("fields", out var fields) && fields.TryGetProperty("worldName", out var world) && world.ValueKind == JsonValueKind.String)
                    {
                        return world.GetString() ?? "";
                    }
                }
            }
        }
        catch (JsonException)
        {
        }

        return "";
    }
}
