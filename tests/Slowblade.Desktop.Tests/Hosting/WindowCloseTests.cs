using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Hosting;

/// <summary>
/// The game as its own process under the test's X display: the window is moved with xdotool and
/// closed as a window manager's close button does (a WM_DELETE_WINDOW message), twice.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowCloseTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-close-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task CloseButton_SavesAndExitsZero_NextRunOpensWhereTheWindowWas()
    {
        var first = await Run(["--width", "500", "--height", "800", "--level", "1"], async window =>
        {
            XDo("windowmove", window, "140", "60");
            await Task.Delay(500);
        });

        Assert.Equal(ExitCode.Done, first.Code);
        Assert.Contains("stopped after", first.Output, StringComparison.Ordinal);
        Assert.Contains("(exit code 0)", File.ReadAllText(Path.Combine(directory, "slowblade.log")), StringComparison.Ordinal);
        Assert.Contains("140 60 500 800 0", File.ReadAllText(Path.Combine(directory, "settings.json")), StringComparison.Ordinal);

        string geometry = "";
        var second = await Run([], window =>
        {
            geometry = XDo("getwindowgeometry", window);
            return Task.CompletedTask;
        });

        Assert.Equal(ExitCode.Done, second.Code);
        Assert.Contains("Position: 140,60", geometry, StringComparison.Ordinal);
        Assert.Contains("Geometry: 500x800", geometry, StringComparison.Ordinal);
    }

    private async Task<(int Code, string Output)> Run(string[] arguments, Func<string, Task> whileOpen)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(directory);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var window = XDo("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // Let the game get going before it is moved and closed.
            await Task.Delay(1500);
            await whileOpen(window);
            SendCloseRequest(ulong.Parse(window, CultureInfo.InvariantCulture));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        return (process.ExitCode, await output + await errors);
    }

    private static string XDo(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return text;
    }

    // What a window manager sends when its close button is pressed (ICCCM WM_DELETE_WINDOW).
    private static unsafe void SendCloseRequest(ulong window)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != 0, "the test's X display opens");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            var message = stackalloc byte[192];
            new Span<byte>(message, 192).Clear();
            *(int*)message = 33; // ClientMessage
            *(nint*)(message + 24) = display;
            *(ulong*)(message + 32) = window;
            *(ulong*)(message + 40) = protocols;
            *(int*)(message + 48) = 32;
            *(long*)(message + 56) = (long)delete;
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, message));
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, long mask, byte* message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
