using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Slowblade.Bench.Rendering;

/// <summary>
/// Cold start of the game against the bare program, side by side: fresh processes, alternating,
/// each timed from its own process start to its first presented frame at 540 × 960 (--cold-start).
/// The game runs from a folder given on the command line (a published, precompiled build) or,
/// without one, from the build next to this benchmark; each run after the first finds the save
/// it left, as a player's second start does.
/// </summary>
internal static partial class ColdStartProbe
{
    public static int Run(int rounds, string? hostFolder)
    {
        var host = Path.Combine(hostFolder ?? AppContext.BaseDirectory, "Slowblade.dll");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine("cold start: no game at " + host);
            return 1;
        }

        var data = Directory.CreateTempSubdirectory("slowblade-cold").FullName;
        var bench = typeof(ColdStartProbe).Assembly.Location;
        var game = new List<double>();
        var bare = new List<double>();
        string? lastGame = null;
        try
        {
            for (var i = 0; i < rounds; i++)
            {
                lastGame = Launch(host, ["--width", "540", "--height", "960", "--data-dir", data, "--frames", "1", "--profile"], game) ?? lastGame;
                _ = Launch(bench, ["--bare-start"], bare);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        if (game.Count == 0 || bare.Count == 0)
        {
            Console.Error.WriteLine("cold start: no first frame was reported");
            return 1;
        }

        var g = Median(game);
        var b = Median(bare);
        Console.Out.WriteLine(lastGame);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold start over {rounds} alternating pairs, median ms to the first presented frame: game {g:F0} ({string.Join(", ", game.Order())}), bare {b:F0} ({string.Join(", ", bare.Order())}); game / bare {g / b:F2}"));
        return 0;
    }

    /// <summary>Runs one process and adds its first-frame time; returns its cold-start line.</summary>
    private static string? Launch(string dll, string[] arguments, List<double> into)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = errors.Result;
        string? line = null;
        foreach (var candidate in output.Split('\n'))
        {
            if (FirstFrame().Match(candidate) is { Success: true } match)
            {
                into.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                line = candidate.Trim();
            }
        }

        return line;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"first frame \+\d+ \((\d+)")]
    private static partial Regex FirstFrame();
}
