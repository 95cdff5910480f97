using System.Globalization;
using System.Text.Json;
using Slowblade.Engine.Assets;

namespace Slowblade.Engine.Input;

/// <summary>
/// A recorded finger: a JSON array of <c>{"frame": N, "down": true|false, "x": X, "y": Y}</c>, played
/// back by <see cref="PointerScriptPlayer"/> so that a throw is reproduced exactly. Between events the
/// pointer stays where it is; a down event followed by further down events is a drag.
/// </summary>
public sealed class PointerScript
{
    public PointerScript(IReadOnlyList<PointerScriptEvent> events)
    {
        var sorted = events.ToArray();

        // Stable: events of one frame keep their written order (a tap in one frame is down then up).
        Events = sorted.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<PointerScriptEvent> Events { get; }

    /// <summary>Parses script text; false with a reason (naming the line, or the event and member) when it is malformed.</summary>
    public static bool TryParse(string json, out PointerScript? script, out string error)
    {
        script = null;
        if (!JsonDocuments.TryParse(json, out var document, out error))
        {
            return false;
        }

        using (document)
        {
            try
            {
                return TryRead(document, out script, out error);
            }
            catch (InvalidOperationException e)
            {
                // A member name or text holding a lone surrogate escape cannot be decoded.
                script = null;
                error = "text that cannot be decoded: " + e.Message;
                return false;
            }
        }
    }

    private static bool TryRead(JsonDocument document, out PointerScript? script, out string error)
    {
        script = null;
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            error = "a pointer script is a JSON array of events";
            return false;
        }

        var events = new List<PointerScriptEvent>();
        var index = 0;
        foreach (var item in document.RootElement.EnumerateArray())
        {
            if (!TryReadEvent(item, out var e, out var problem))
            {
                error = "event " + index.ToString(CultureInfo.InvariantCulture) + ": " + problem;
                return false;
            }

            events.Add(e);
            index++;
        }

        script = new PointerScript(events);
        error = "";
        return true;
    }

    private static bool TryReadEvent(JsonElement item, out PointerScriptEvent e, out string problem)
    {
        e = default;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "expected an object";
            return false;
        }

        if (!item.TryGetProperty("frame", out var frame) || frame.ValueKind != JsonValueKind.Number || !frame.TryGetInt64(out var f) || f < 0)
        {
            problem = "\"frame\" must be a whole number ≥ 0";
            return false;
        }

        if (!item.TryGetProperty("down", out var down) || (down.ValueKind != JsonValueKind.True && down.ValueKind != JsonValueKind.False))
        {
            problem = "\"down\" must be true or false";
            return false;
        }

        if (!TryReadUnit(item, "x", out var x, out problem) || !TryReadUnit(item, "y", out var y, out problem))
        {
            return false;
        }

        e = new PointerScriptEvent(f, down.GetBoolean(), x, y);
        problem = "";
        return true;
    }

    private static bool TryReadUnit(JsonElement item, string name, out float value, out string problem)
    {
        value = 0f;
        if (!item.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.Number)
        {
            problem = "\"" + name + "\" must be a number";
            return false;
        }

        value = element.GetSingle();
        if (!float.IsFinite(value) || value < 0f || value > 1f)
        {
            problem = "\"" + name + "\" must lie in 0–1";
            return false;
        }

        problem = "";
        return true;
    }
}
