/*
 * Turns the command line into an Options object, starting from the defaults below and overwriting
 * them argument by argument, so a repeated option takes its last value. Anything unknown,
 * incomplete or out of range throws an ArgumentException, whose message the caller prints above
 * the usage text. Asking for help just sets a flag, and the remaining arguments are still checked.
 */
using System.Globalization;

namespace Slowblade.ContactSheet;

/// <summary>The command line; every number is checked, so a typo stops before a long run starts.</summary>
public sealed class Options
{
    public string Output { get; private set; } = "contact-sheet.png";
    public int Frames { get; private set; } = 150;
    public int Jobs { get; private set; } = 4;
    public int Width { get; private set; } = 360;
    public int Height { get; private set; } = 640;
    public int Columns { get; private set; } = 8;
    public int ThumbWidth { get; private set; } = 240;
    public string Table { get; private set; } = "LevelTable_006_ballrider";
    /// <summary>
    /// Together with Last, the default range of 0 to int.MaxValue takes in the whole table.
    /// </summary>
    public int First { get; private set; }
    public int Last { get; private set; } = int.MaxValue;
    public string? Keep { get; private set; }
    public bool NoBuild { get; private set; }
    public bool Help { get; private set; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves i past the value it returns, so the loop does not read that value as an
            // option; call it once per option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value");
            switch (name)
            {
                case "--out": o.Output = Value(); break;
                case "--frames": o.Frames = Positive(name, Value(), 100000); break;
                case "--jobs": o.Jobs = Positive(name, Value(), 16); break;
                case "--width": o.Width = Positive(name, Value(), 4096); break;
                case "--height": o.Height = Positive(name, Value(), 4096); break;
                case "--columns": o.Columns = Positive(name, Value(), 64); break;
                case "--thumb-width": o.ThumbWidth = Positive(name, Value(), 2048); break;
                case "--table":
                    o.Table = Value();
                    // The name becomes part of a file path, so letters, digits, "_" and "-" are
                    // allowed, and neither separators nor dots can get in.
                    if (o.Table.Length == 0 || o.Table.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')))
                    {
                        throw new ArgumentException("--table takes a table name such as LevelTable_006_ballrider");
                    }

                    break;
                case "--levels":
                    // "40-46" gives 40 to 46, and "40" alone gives just level 40. "46-40" and
                    // "1-2-3" are refused.
                    var range = Value().Split('-');
                    o.First = Whole(name, range[0]);
                    o.Last = range.Length > 1 ? Whole(name, range[1]) : o.First;
                    if (range.Length > 2 || o.Last < o.First)
                    {
                        throw new ArgumentException("--levels takes FIRST-LAST, e.g. 40-46");
                    }

                    break;
                // Made absolute here, against the folder the tool was started in.
                case "--keep": o.Keep = Path.GetFullPath(Value()); break;
                case "--no-build": o.NoBuild = true; break;
                case "--help": o.Help = true; break;
                default: throw new ArgumentException("unknown option " + name);
            }
        }

        return o;
    }

    /// <summary>
    /// Both ends are allowed: with a max of 16, 1 and 16 pass while 0 and 17 throw.
    /// </summary>
    private static int Positive(string name, string text, int max)
    {
        var n = Whole(name, text);
        return n >= 1 && n <= max ? n : throw new ArgumentException(name + " takes a number from 1 to " + max);
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" fail, as does a number too
    /// large for an int.
    /// </summary>
    private static int Whole(string name, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException(name + " takes a whole number, not \"" + text + "\"");
}
