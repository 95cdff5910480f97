/*
 * Measures each clip of a generated set and lays the figures out as a Markdown table, one row per
 * sound in the order given.
 */
using System.Globalization;
using System.Text;
using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>The per-clip level table of a generated set: name, group, length, peak, RMS, DC and edge samples.</summary>
public static class SoundLevelReport
{
    public static string Format(IReadOnlyList<GeneratedSound> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        var text = new StringBuilder();
        text.AppendLine("| clip | group | length s | peak dBFS | RMS dBFS | DC | first | last | wrap jump |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var sound in sounds)
        {
            var l = AudioLevels.Measure(sound.Clip);
            // Invariant culture keeps the decimal separator a dot on any machine, and the nested
            // ToString has to ask for it itself. Wrap jump matters only where the last sample runs
            // into the first, so one-shots show "-".
            text.Append(CultureInfo.InvariantCulture,
                $"| {sound.Name} | {sound.Category} | {l.LengthSeconds:0.000} | {l.PeakDb:0.0} | {l.RmsDb:0.0} | {l.Dc:0.00000} | {l.FirstSample:0.0000} | {l.LastSample:0.0000} | {(sound.Recipe.Loops ? l.WrapJump.ToString("0.0000", CultureInfo.InvariantCulture) : "-")} |");
            text.AppendLine();
        }

        return text.ToString();
    }
}
