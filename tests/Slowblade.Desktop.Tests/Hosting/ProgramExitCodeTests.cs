/*
 * Runs the desktop host as a child process for each argument line and checks its exit code and
 * what it printed. Both output streams are joined before the message is looked for, so a row does
 * not depend on which stream carries it. Rows that need a window use the display inherited from
 * the test run, unless the row takes it away.
 */
using System.Diagnostics;
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Hosting;

public sealed class ProgramExitCodeTests
{
    [Theory]
    [InlineData("--bogus", false, ExitCode.BadCommandLine, "Usage:")]
    [InlineData("--help", false, ExitCode.Done, "--screenshot-at N FILE")]
    [InlineData("--frames 2", true, ExitCode.NoDisplay, "No display")]
    [InlineData("--headless --frames 5", true, ExitCode.Done, "")]
    [InlineData("--width 99999 --height 99999 --frames 2", false, ExitCode.Done, "started: data folder")]
    [InlineData("--width 120 --frames 2", false, ExitCode.Done, "stopped after 2 frames (exit code 0)")]
    [InlineData("--width -5", false, ExitCode.BadCommandLine, "--width takes a whole number above 0, not \"-5\"")]
    [InlineData("--height 99999999999", false, ExitCode.BadCommandLine, "--height takes a whole number above 0")]
    [InlineData("--frames 0", false, ExitCode.BadCommandLine, "--frames takes a whole number above 0")]
    [InlineData("--level x", false, ExitCode.BadCommandLine, "--level takes a whole number of 0 or more")]
    [InlineData("--screenshot /proc/nope/x.png --frames 2", false, ExitCode.ScreenshotFailed, "Slowblade: cannot write the screenshot to /proc/nope/x.png")]
    [InlineData("--screenshot-at 2 /proc/nope/y.png --frames 3", false, ExitCode.ScreenshotFailed, "Slowblade: cannot write the screenshot to /proc/nope/y.png")]
    [InlineData("--screenshot / --frames 2", false, ExitCode.ScreenshotFailed, "cannot write the screenshot to /")]
    public async Task Program_ExitsWithItsDocumentedCode(string arguments, bool withoutDisplay, int expected, string message)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        // Splits at single spaces with no quoting, so an argument in a row cannot itself contain a
        // space.
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--data-dir");
        // A new name for each row, so no settings or folder lock carry over from another.
        start.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "slowblade-exit-" + Guid.NewGuid().ToString("N")));
        if (withoutDisplay)
        {
            // Both variables have to go, or a host started on a desktop could still find an X or
            // Wayland display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait, so the host cannot block on a full pipe and never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        var text = await output + await errors;

        Assert.Equal(expected, process.ExitCode);
        Assert.Contains(message, text, StringComparison.Ordinal);
        // .NET starts the lines of a stack trace this way, so an exception that was printed whole
        // fails the row even when the exit code matches.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", text, StringComparison.Ordinal);
        if (expected is ExitCode.NoDisplay or ExitCode.ScreenshotFailed)
        {
            // Awaiting the finished task again returns the same text. These failures must be told
            // in one line on standard error.
            Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
