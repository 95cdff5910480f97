using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// Milliseconds from the process's start to each step of the way to the first presented frame,
/// for the frame profile's cold-start line. Marks after the first frame are ignored.
/// </summary>
internal static class StartupSteps
{
    private static readonly List<(string Step, double Milliseconds, long Methods, double JitMilliseconds)> steps = new(8);
    private static bool done;

    public static void Mark(string step)
    {
        if (done)
        {
            return;
        }

        steps.Add((step, SinceProcessStart(), System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
        done = step == "first frame";
    }

    /// <summary>
    /// Milliseconds since the process started: on Linux from the kernel's start tick of this
    /// process against the time since boot, so the runtime's own start-up counts; elsewhere from
    /// the first call.
    /// </summary>
    public static double SinceProcessStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Field 22 of /proc/self/stat is the start time in clock ticks (100 a second) since boot;
                // the name in field 2 is in brackets and may hold spaces, so count from its end.
                var stat = File.ReadAllText("/proc/self/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
                var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
                return (uptime * 1000.0) - (startTicks * 10.0);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
            {
            }
        }

        first ??= Stopwatch.GetTimestamp();
        return Stopwatch.GetElapsedTime(first.Value).TotalMilliseconds;
    }

    private static long? first;

    public static string Report()
    {
        var text = new StringBuilder("cold start, ms from the process's start:");
        var previous = 0.0;
        var previousJit = 0.0;
        long previousMethods = 0;
        foreach (var (step, ms, methods, jit) in steps)
        {
            text.Append(CultureInfo.InvariantCulture, $" {step} +{ms - previous:F0} ({ms:F0}; jit {methods - previousMethods} methods {jit - previousJit:F0} ms);");
            previous = ms;
            previousJit = jit;
            previousMethods = methods;
        }

        return text.Append('\n').ToString();
    }
}
