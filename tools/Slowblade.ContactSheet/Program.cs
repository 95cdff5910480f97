/*
 * Captures one screenshot per level by running the built game under xvfb-run, then joins them with
 * montage. Main checks options, repository, tools, level table and build in turn, and starts
 * capturing once all of them hold. Capture and Compose communicate through a work folder: a
 * level's picture file existing there is the sign of success, and a missing one becomes a red
 * tile. External programs go through Run, which enforces a time limit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Slowblade.ContactSheet;

/// <summary>
/// Plays every level of the level table in the game's window under a virtual X display, each in a
/// process of its own and all to the same frame, then lays the screenshots out in one image with
/// each level's index, name and world under it. Needs xvfb-run and ImageMagick's montage.
/// </summary>
public static class Program
{
    private static readonly TextWriter console = Console.Out;

    private const string Usage =
        "usage: dotnet run -c Release --project tools/Slowblade.ContactSheet -- [--out FILE] [--frames N] [--jobs N]\n" +
        "       [--width N] [--height N] [--columns N] [--thumb-width N] [--table NAME] [--levels FIRST-LAST] [--keep DIR] [--no-build]";

    /// <summary>
    /// Returns 2 when a check before the captures fails, 1 when a level or the sheet itself failed,
    /// and 0 when everything was captured and written or help was asked for.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (options.Help)
        {
            console.WriteLine(Usage);
            return 0;
        }

        var root = FindRepositoryRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Run this from inside the repository (no Slowblade.slnx found above the current folder).");
            return 2;
        }

        // Checked before the build, so a missing tool is reported without a long wait.
        foreach (var tool in new[] { "xvfb-run", "montage" })
        {
            if (!OnPath(tool))
            {
                Console.Error.WriteLine(tool + " is not installed; on Debian or Ubuntu: sudo apt-get install xvfb xauth imagemagick");
                return 2;
            }
        }

        List<LevelEntry> levels;
        try
        {
            // The range is cut to the table here; an unreadable file, bad JSON or a missing list
            // ends the run with 2.
            levels = LevelEntry.ReadTable(Path.Combine(root, "content"), options.Table, options.First, options.Last);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The level table " + options.Table + " cannot be read: " + e.Message);
            return 2;
        }

        // Must agree with the configuration of the build below and with the game project's target
        // framework and assembly name.
        var host = Path.Combine(root, "src", "Slowblade.Desktop", "bin", "Release", "net10.0", "Slowblade.dll");
        // With no log file, build errors go straight to this console.
        if (!options.NoBuild && Run("dotnet", ["build", Path.Combine(root, "src", "Slowblade.Desktop", "Slowblade.Desktop.csproj"), "-c", "Release", "-v", "quiet", "-clp:ErrorsOnly"], TimeSpan.FromMinutes(10), null) != 0)
        {
            Console.Error.WriteLine("The game did not build.");
            return 2;
        }

        // Also covers --no-build, where nothing has yet shown that the game exists.
        if (!File.Exists(host))
        {
            Console.Error.WriteLine("No built game at " + host + "; build it with: dotnet build src/Slowblade.Desktop -c Release");
            return 2;
        }

        // The random name keeps simultaneous runs apart. A folder given with --keep may already
        // exist and hold files.
        var work = options.Keep ?? Path.Combine(Path.GetTempPath(), "slowblade-contact-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var watch = Stopwatch.StartNew();
            var failed = Capture(levels, options, host, work);
            console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count - failed.Count} of {levels.Count} levels captured at frame {options.Frames} in {watch.Elapsed.TotalSeconds:F0} s."));
            var output = Path.GetFullPath(options.Output);
            // The sheet is made even when some levels failed, so their red tiles can be seen; the
            // failures are turned into exit code 1 afterwards.
            if (!Compose(levels, options, root, work, output))
            {
                return 1;
            }

            console.WriteLine("Contact sheet written to " + output);
            if (failed.Count > 0)
            {
                Console.Error.WriteLine("Not captured (red tiles): " + string.Join(", ", failed));
                return 1;
            }

            return 0;
        }
        finally
        {
            // A temporary folder goes whatever the outcome, and the logs in it too; --keep is the
            // way to read them.
            if (options.Keep is null)
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    /// <summary>Runs the captures a few at a time; returns the indices that gave no picture.</summary>
    private static List<int> Capture(List<LevelEntry> levels, Options options, string host, string work)
    {
        var failed = new List<int>();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Jobs };
        Parallel.ForEach(levels, parallel, level =>
        {
            // A picture already in the folder counts as captured, so with --keep a second run into
            // the same folder plays just the levels still missing.
            var picture = level.PicturePath(work);
            var data = Path.Combine(work, "data-" + level.Index.ToString("D2", CultureInfo.InvariantCulture));

            // xvfb-run -a can lose the race for a display number to another run starting at the same
            // moment; a second or third try gets another one.
            for (var attempt = 1; attempt <= 3 && !File.Exists(picture); attempt++)
            {
                // Each try starts without the data folder of the one before, so a half-finished
                // run cannot affect the next.
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                // The virtual screen is 64 pixels larger than the window both ways: 360 by 640
                // gives 424x704x24.
                var screen = string.Create(CultureInfo.InvariantCulture, $"-screen 0 {options.Width + 64}x{options.Height + 64}x24");
                var log = Path.Combine(work, level.Index.ToString("D2", CultureInfo.InvariantCulture) + ".log");
                // The exit code is ignored because the picture file decides. The log is rewritten
                // on each try and so holds the last one. With three minutes per try, a hanging
                // level can take nine.
                Run("xvfb-run", ["-a", "-s", screen, "dotnet", host, "--data-dir", data, "--level", Text(level.Index), "--frames", Text(options.Frames), "--width", Text(options.Width), "--height", Text(options.Height), "--screenshot", picture], TimeSpan.FromMinutes(3), log);
            }

            // The list is shared by the parallel captures and List is not thread-safe; the lock
            // also keeps the progress line and the list update together.
            lock (failed)
            {
                console.WriteLine((File.Exists(picture) ? "  " : "  FAILED ") + level.Label);
                if (!File.Exists(picture))
                {
                    failed.Add(level.Index);
                }
            }
        });
        // Captures finish in any order, so the indices are sorted for the report.
        failed.Sort();
        return failed;
    }

    /// <summary>
    /// Builds one long montage command. The order matters: font, colours and each label are
    /// settings that apply to the images named after them, and the output file comes last.
    /// </summary>
    private static bool Compose(List<LevelEntry> levels, Options options, string root, string work, string output)
    {
        // Keeps the proportions of the capture: 240 wide from 360 by 640 gives 426.67, rounded to
        // 427. The cast avoids integer division, which would cut the fraction off.
        var tileHeight = (int)Math.Round(options.ThumbWidth * (double)options.Height / options.Width);
        var args = new List<string>();
        var font = Path.Combine(root, "content", "Fonts", "BebasNeue-Regular.otf");
        // Without the font file the option is left out and montage picks its own default.
        if (File.Exists(font))
        {
            args.AddRange(["-font", font]);
        }

        args.AddRange(["-pointsize", "22", "-fill", "#e8eef5", "-background", "#0c0d14"]);
        foreach (var level in levels)
        {
            var picture = level.PicturePath(work);
            // ImageMagick reads "%" in a label as the start of an escape; doubled, it prints as
            // itself.
            args.AddRange(["-label", level.Label.Replace("%", "%%", StringComparison.Ordinal)]);
            if (File.Exists(picture))
            {
                args.Add(picture);
            }
            else
            {
                // A plain red canvas in the capture's size, so it scales to the same tile as a
                // real picture.
                args.AddRange(["-size", Text(options.Width) + "x" + Text(options.Height), "xc:#6a0d0d"]);
            }
        }

        // "8x" fixes the columns and leaves the number of rows to montage; "+6+6" is the space
        // around each tile.
        args.AddRange(["-tile", Text(options.Columns) + "x", "-geometry", Text(options.ThumbWidth) + "x" + Text(tileHeight) + "+6+6"]);
        args.AddRange(["-title", string.Create(CultureInfo.InvariantCulture, $"{options.Table}  -  frame {options.Frames}"), output]);
        // The output path was made absolute by the caller, so even a bare file name has a folder
        // here.
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // An exit code of 0 is not enough; the file must be there as well.
        if (Run("montage", args, TimeSpan.FromMinutes(5), null) != 0 || !File.Exists(output))
        {
            Console.Error.WriteLine("montage could not write " + output);
            return false;
        }

        return true;
    }

    /// <summary>Runs a program with an argument list (no shell); its output goes to <paramref name="log"/> or through. Killed after <paramref name="limit"/>.</summary>
    private static int Run(string file, IEnumerable<string> args, TimeSpan limit, string? log)
    {
        // Output is redirected when there is a log to take it; otherwise the child writes to this
        // console. ArgumentList passes each argument whole, so paths with spaces need no quoting.
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = log is not null, RedirectStandardError = log is not null };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        Task<string>? output = null;
        Task<string>? errors = null;
        if (log is not null)
        {
            // Both streams are read while the process runs. A child that fills an unread pipe
            // would block and not exit until the limit.
            output = process.StandardOutput.ReadToEndAsync();
            errors = process.StandardError.ReadToEndAsync();
        }

        if (!process.WaitForExit(limit))
        {
            // The whole tree is killed because xvfb-run has children of its own, the X server and
            // the game. The second wait lets the process end, as ExitCode cannot be read before
            // that.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        if (log is not null)
        {
            // Result waits until both streams have closed. Standard output comes first in the log
            // and errors after it, not in the order they were written.
            File.WriteAllText(log, output!.Result + errors!.Result);
        }

        return process.ExitCode;
    }

    /// <summary>
    /// Looks for a file of that name in each PATH folder; an unset PATH or an empty entry finds
    /// nothing.
    /// </summary>
    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// Returns the nearest folder at or above the current one that holds the solution file, or null
    /// once the root has been passed.
    /// </summary>
    private static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slowblade.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
