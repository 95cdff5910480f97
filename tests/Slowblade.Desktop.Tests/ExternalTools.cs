using System.Diagnostics;
using System.Globalization;

namespace Slowblade.Desktop.Tests;

/// <summary>
/// The programs the real-pointer tests drive from outside the game: xdotool for the X pointer,
/// ImageMagick for the window's pixels.
/// </summary>
internal static class ExternalTools
{
    /// <summary>True when <paramref name="name"/> can be started on this machine.</summary>
    public static bool Tool(string name, string argument)
    {
        try
        {
            Run(name, argument);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Runs a program to its end and returns what it printed.</summary>
    public static string Run(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>
    /// A press held for a few frames and a short pause after it, as a finger taps: the window is
    /// polled once a frame, so a release and the next press inside one frame would read as one hold.
    /// </summary>
    public static void Click(string window, float x, float y)
    {
        Run("xdotool", "mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        Run("xdotool", "sleep", "0.15", "mouseup", "1", "sleep", "0.2");
    }

    /// <summary>Reads until <paramref name="done"/> holds, failing the test after 30 s of real time.</summary>
    public static async Task<T> WaitFor<T>(Func<T> read, Func<T, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        var value = read();
        while (!done(value))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                Assert.Fail("timed out waiting for " + what + "; last read: " + value);
            }

            await Task.Delay(100);
            value = read();
        }

        return value;
    }
}
