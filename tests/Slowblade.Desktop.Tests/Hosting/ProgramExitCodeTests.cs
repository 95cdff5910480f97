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
    public async Task Program_ExitsWithItsDocumentedCode(string arguments, bool withoutDisplay, int expected, string message)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "slowblade-tests"));
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        var text = await output + await errors;

        Assert.Equal(expected, process.ExitCode);
        Assert.Contains(message, text, StringComparison.Ordinal);
    }
}
