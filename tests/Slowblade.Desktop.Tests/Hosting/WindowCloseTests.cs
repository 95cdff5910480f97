using System.Diagnostics;
using System.Globalization;
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Hosting;

/// <summary>
/// The game as its own process under the test's X display: the window is moved with xdotool and
/// closed as a window manager's close button does (a WM_DELETE_WINDOW message), twice.
/// </summary>
[Collection(Name)]
public sealed class WindowCloseTests : IDisposable
{
    // Not in the shared window's collection: its awaits would move the shared window's GL thread
    // along with them. Alone, so that no other test's X pointer lands on this window.
    public const string Name = "Own window process";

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

    // What a window manager sends when its close button is pressed (ICCCM WM_DELETE_WINDOW). Sent
    // from a process of its own: a second Xlib connection inside the test process would share
    // Xlib's state with the window the other tests draw into.
    private static void SendCloseRequest(ulong window)
    {
        const string script = """
            import ctypes, sys
            x = ctypes.CDLL("libX11.so.6")
            x.XOpenDisplay.restype = ctypes.c_void_p
            x.XInternAtom.restype = ctypes.c_ulong
            x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
            x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
            d = x.XOpenDisplay(None)
            if not d: sys.exit(2)
            event = (ctypes.c_long * 24)()
            event[0] = 33
            event[3] = d
            event[4] = int(sys.argv[1])
            event[5] = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
            event[6] = 32
            event[7] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
            ok = x.XSendEvent(d, int(sys.argv[1]), 0, 0, ctypes.byref(event))
            x.XFlush.argtypes = [ctypes.c_void_p]
            x.XFlush(d)
            sys.exit(0 if ok else 3)
            """;
        var start = new ProcessStartInfo("python3") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(window.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
