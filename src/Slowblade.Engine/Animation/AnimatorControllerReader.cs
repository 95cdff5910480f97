/*
 * Turns controller JSON into an AnimatorController in two passes over the states. The first builds
 * each state, loading its clip on the way, and gathers the names; the second checks links between
 * states against those names. Only then is the controller constructed, because its constructor
 * turns an unknown name into an index without complaint. ReadString and ReadFloat do the field
 * checks and build the path that error messages carry.
 */
using System.Globalization;
using System.Text.Json;
using Slowblade.Engine.Assets;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Reads a controller from its JSON data file; clips are loaded through the asset store by path:
/// <code>
/// { "defaultState": "Run",
///   "states": [ { "name": "Run", "clip": "Animations/Clips/Run", "speed": 1 },
///               { "name": "Punch", "clip": "Animations/Clips/Punch", "loop": false,
///                 "next": "Run", "exitTime": 1, "blend": 0.25 } ] }
/// </code>
/// A clip that does not load leaves its state without motion (the store has logged why). Malformed
/// data throws <see cref="InvalidDataException"/> naming the field.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>
    /// The name argument is used only when the root has no "name" of its own. With a null store the
    /// states are still read and checked, but none gets a clip.
    /// </summary>
    public static AnimatorController Read(string json, string name, AssetStore? store)
    {
        using (var document = JsonDocuments.Parse(json))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0)
            {
                throw new InvalidDataException("a controller must be an object with a non-empty \"states\" array");
            }

            var states = new List<AnimatorState>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var item in array.EnumerateArray())
            {
                var field = "states[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                var stateName = ReadString(item, "name", field) ?? throw new InvalidDataException(field + ".name is missing");
                // Ordinal comparison, so "Run" and "run" are two states. Links are by name, so a
                // duplicate would make them ambiguous.
                if (!names.Add(stateName))
                {
                    throw new InvalidDataException(field + ".name \"" + stateName + "\" is used twice");
                }

                var clipPath = ReadString(item, "clip", field);
                var clip = clipPath is null || store is null ? null : store.Load<AnimationClip>(clipPath);
                // An absent "loop" stays null, leaving the choice to the clip; an explicit JSON
                // null throws here, unlike in the string fields.
                bool? loop = item.TryGetProperty("loop", out var l) ? l.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new InvalidDataException(field + ".loop must be true or false"),
                } : null;
                // A negative blend becomes 0, while speed and exitTime keep their sign.
                states.Add(new AnimatorState(
                    stateName,
                    clip,
                    ReadFloat(item, "speed", 1f, field),
                    loop,
                    ReadString(item, "next", field),
                    ReadFloat(item, "exitTime", 1f, field),
                    Math.Max(0f, ReadFloat(item, "blend", 0.25f, field))));
                i++;
            }

            // Runs after all names are known, so a state may link to a later one. Unchecked, a
            // misspelt "next" would become index -1, which means no next state.
            foreach (var state in states)
            {
                if (state.NextState is { } next && !names.Contains(next))
                {
                    throw new InvalidDataException("state \"" + state.Name + "\" moves on to \"" + next + "\", which does not exist");
                }
            }

            var defaultState = ReadString(root, "defaultState", null);
            // Without this check the controller would silently start in state 0.
            if (defaultState is not null && !names.Contains(defaultState))
            {
                throw new InvalidDataException("defaultState \"" + defaultState + "\" does not exist");
            }

            return new AnimatorController(ReadString(root, "name", null) ?? name, states, defaultState);
        }
    }

    private static string? ReadString(JsonElement parent, string property, string? context)
    {
        if (!parent.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // Empty strings are rejected rather than treated as absent. A null context marks a root
        // field: "defaultState must be…" against "states[2].clip must be…".
        return value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString())
            ? value.GetString()
            : throw new InvalidDataException((context is null ? "" : context + ".") + property + " must be a non-empty string");
    }

    private static float ReadFloat(JsonElement parent, string property, float fallback, string context)
    {
        if (!parent.TryGetProperty(property, out var value))
        {
            return fallback;
        }

        // The finite check rejects numbers too large for a float, such as 1e39, which can parse as
        // infinity.
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw new InvalidDataException(context + "." + property + " must be a number");
    }
}
