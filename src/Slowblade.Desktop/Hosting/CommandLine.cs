/*
 * Turns the argument array into a HostOptions, or into one sentence saying what is wrong with it.
 * Parse walks the arguments from left to right, finds each name in the options table and passes
 * the values after it to that entry's handler. The handler writes into the HostOptions it is given
 * and answers null, or an error text that ends the parse. Rules that involve two options are
 * checked only after the walk. The table holds no state of a run, so every call to Parse starts
 * afresh.
 */
using System.Globalization;
using Slowblade.Engine.Input;

namespace Slowblade.Desktop.Hosting;

/// <summary>Parses the host's options. Each option is a table entry, so new ones (--level, --input-script) are one line each.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the table below: an option added, renamed or given other limits
    /// has to be changed in both places.
    /// </summary>
    public const string Usage =
        """
        Usage: Slowblade [options]

          --width N               window width in pixels (default: the last size used, else fits the screen, portrait);
                                  a window larger than the screen is shrunk to fit it, keeping its shape
          --height N              window height in pixels
          --data-dir DIR          folder of settings.json and slowblade.log (default: the per-user data folder)
          --frames N              quit after N frames, on the simulated 60 fps clock
          --screenshot FILE       save the last frame as a PNG
          --screenshot-at N FILE  save frame N (1 = the first frame) as a PNG; repeatable
          --headless              no window: null video and input, 1080 x 1920 virtual screen, as fast as possible
          --level N               start at level index N (0 = the first level); saved like a debug level move
          --input-script FILE     play a pointer script: a JSON array of {"frame": N, "down": true|false, "x": X, "y": Y},
                                  frames from the start of the run, x and y in 0-1 of the screen from the bottom-left
          --autoplay              the bot plays from the start level; a pointer script or the device take over from it
          --seed N                seed of the run's random draws and the bot's choices: a seed replays a run
          --levels N              quit after N level ends, cleared or lost
          --profile               print each frame phase's median and 95th percentile, draw calls, instances
                                  and triangles when the window closes
          --help                  show this text

        Keys: Esc pause, F11 or Alt+Enter fullscreen, M mute.

        Exit codes: 0 done (also when the window is closed), 1 unexpected failure (details in slowblade.log),
        2 bad command line, 3 no display or no usable OpenGL 3.3, 4 the data folder is in use by another
        running copy of the game, 5 a screenshot could not be written.
        """;

    /// <summary>
    /// Returns null on success, else the complete sentence for the user. Parse passes exactly Arity
    /// values, so a handler indexes them without checking the length.
    /// </summary>
    private delegate string? Handler(HostOptions options, ReadOnlySpan<string> values);

    /// <summary>
    /// Arity is how many arguments after the name belong to the option. Ordinal comparison makes
    /// names case-sensitive, so "--Width" is unknown. A repeated option overwrites its earlier
    /// value, except --screenshot-at, which adds to a list.
    /// </summary>
    private static readonly Dictionary<string, (int Arity, Handler Apply)> options = new(StringComparer.Ordinal)
    {
        ["--width"] = (1, static (o, v) => Positive(v[0], "--width", n => o.Width = n)),
        ["--height"] = (1, static (o, v) => Positive(v[0], "--height", n => o.Height = n)),
        ["--data-dir"] = (1, static (o, v) => { o.DataDirectory = v[0]; return null; }),
        ["--frames"] = (1, static (o, v) => Positive(v[0], "--frames", n => o.Frames = n)),
        ["--screenshot"] = (1, static (o, v) => { o.Screenshot = v[0]; return null; }),
        ["--screenshot-at"] = (2, static (o, v) =>
        {
            // Copied out first because a lambda cannot capture the span parameter v.
            var path = v[1];
            return Positive(v[0], "--screenshot-at", n => o.ScreenshotsAt.Add((n, path)));
        }),
        ["--level"] = (1, static (o, v) => NonNegative(v[0], "--level", n => o.Level = n)),
        ["--input-script"] = (1, static (o, v) => ReadInputScript(v[0], o)),
        ["--headless"] = (0, static (o, _) => { o.Headless = true; return null; }),
        ["--autoplay"] = (0, static (o, _) => { o.Autoplay = true; return null; }),
        ["--seed"] = (1, static (o, v) => Whole(v[0], "--seed", n => o.Seed = n)),
        ["--levels"] = (1, static (o, v) => Positive(v[0], "--levels", n => o.Levels = n)),
        ["--profile"] = (0, static (o, _) => { o.Profile = true; return null; }),
        ["--help"] = (0, static (o, _) => { o.Help = true; return null; }),
    };

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static HostOptions? Parse(ReadOnlySpan<string> args, out string? error)
    {
        var result = new HostOptions { RememberWindow = true };
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Only whole names match: "--width=720" is unknown, and so is a stray value with no
            // option before it.
            if (!options.TryGetValue(args[i], out var option))
            {
                error = "Unknown option \"" + args[i] + "\".";
                return null;
            }

            // Keeps the Slice below in range. With "--screenshot-at 5" alone, 0 + 2 > 1 reports
            // the missing value; with a path added, 2 > 2 is false and parsing goes on. A value is
            // not inspected here, so a following option name would be taken as the value.
            if (i + option.Arity > args.Length - 1)
            {
                error = args[i] + " needs " + (option.Arity == 1 ? "a value." : option.Arity.ToString(CultureInfo.InvariantCulture) + " values.");
                return null;
            }

            error = option.Apply(result, args.Slice(i + 1, option.Arity));
            if (error is not null)
            {
                // The partly filled result is dropped, so a caller gets either complete options or
                // none.
                return null;
            }

            // Skips the values; the loop's own i++ skips the name. After "--width 720" at index 0,
            // i becomes 1 and then 2.
            i += option.Arity;
        }

        // Waits for the end of the walk because the two options may come in either order.
        if (result.Headless && (result.Screenshot is not null || result.ScreenshotsAt.Count > 0))
        {
            error = "Screenshots need a window; drop --headless.";
            return null;
        }

        if (result.Headless && result.Profile)
        {
            error = "The frame profile times the window's drawing; drop --headless.";
            return null;
        }

        // --help has only set a flag by now and did not stop the walk, so a bad option after it
        // still gives an error.
        return result;
    }

    /// <summary>
    /// Loads the script while parsing, so the options carry the parsed script, not its path, and an
    /// unreadable or malformed file is reported like any other bad argument.
    /// </summary>
    private static string? ReadInputScript(string path, HostOptions options)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "--input-script cannot read \"" + path + "\": " + e.Message;
        }

        if (!PointerScript.TryParse(text, out var script, out var problem))
        {
            return "--input-script \"" + path + "\" is not a pointer script: " + problem;
        }

        options.InputScript = script;
        return null;
    }

    /// <summary>
    /// Negative numbers pass; the host reinterprets a seed's bits as unsigned, so -1 seeds with
    /// 4294967295. Decimals and values outside the int range are refused, and set is then not
    /// called.
    /// </summary>
    private static string? Whole(string text, string name, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return name + " takes a whole number, not \"" + text + "\".";
        }

        set(n);
        return null;
    }

    private static string? NonNegative(string text, string name, Action<int> set)
    {
        // When parsing succeeds the sign still decides: 0 passes, as the first level's index, and
        // -1 gets the same message as text that is no number.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
        {
            return name + " takes a whole number of 0 or more, not \"" + text + "\".";
        }

        set(n);
        return null;
    }

    private static string? Positive(string text, string name, Action<int> set)
    {
        // The smallest value let through is 1, so "--frames 0" is an error and not a run without
        // frames.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            return name + " takes a whole number above 0, not \"" + text + "\".";
        }

        set(n);
        return null;
    }
}
