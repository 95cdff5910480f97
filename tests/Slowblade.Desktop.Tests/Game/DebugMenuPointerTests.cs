using System.Diagnostics;
using System.Globalization;
using Morvo;
using Slowblade.Desktop.Hosting;

using static Slowblade.Desktop.Tests.ExternalTools;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// The debug menu opened as a tester does, with the real X pointer (xdotool) on the game's own
/// window: the tap code on the screen's 3 × 3 grid opens it, its frame-rate switch brings up the
/// overlay in the top-left corner, and its close button takes it away. The game's log and the
/// window's pixels show each step.
/// </summary>
[Collection(Name)]
public sealed class DebugMenuPointerTests
{
    public const string Name = RealPointerCollection.Name;

    private const int Width = 540;
    private const int Height = 960;

    // The menu is laid out on a 1080 × 1920 reference: half size in this window.
    private const float Scale = Width / 1080f;

    [Fact]
    public async Task TapCode_RealPointer_OpensMenuWhoseSwitchShowsTheOverlay()
    {
        if (!Tool("xdotool", "version") || !Tool("convert", "-version"))
        {
            Assert.Fail("xdotool and ImageMagick are needed for the pointer test");
        }

        var data = Path.Combine(Path.GetTempPath(), "slowblade-debugmenu-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        foreach (var argument in new[] { "--data-dir", data, "--width", "540", "--height", "960", "--frames", "3600" })
        {
            start.ArgumentList.Add(argument);
        }

        using var game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            var window = await WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim(), w => w.Length > 0, "the game window");
            await WaitFor(() => Log(data), l => l.Contains("Analytics back end checked", StringComparison.Ordinal), "the game started");

            // Toggle at (−250, 0) and close at (250, −390) around 35 % up the screen, in reference units.
            var fpsSwitch = (X: (Width / 2f) - (250f * Scale), Y: Height * (1f - 0.35f));
            var close = (X: (Width / 2f) + (250f * Scale), Y: (Height * (1f - 0.35f)) + (390f * Scale));

            // A point of the switch's face clear of its caption and check mark.
            var face = (X: fpsSwitch.X + (170f * Scale), Y: fpsSwitch.Y - (38f * Scale));
            var overlayGreenBefore = OverlayGreen(window, data);

            foreach (var digit in HiddenCommand.DefaultPassword)
            {
                var cell = digit - '1';
                Click(window, ((cell % 3) + 0.5f) * Width / 3f, Height - (((cell / 3) + 0.5f) * Height / 3f));
            }

            await WaitFor(() => Log(data), l => l.Contains("debug menu opened", StringComparison.Ordinal), "the menu opened by the tap code");
            await WaitFor(() => Pixel(window, data, face.X, face.Y), IsButtonFace, "the menu's switch drawn");

            Click(window, fpsSwitch.X, fpsSwitch.Y);
            Click(window, close.X, close.Y);
            await WaitFor(() => Pixel(window, data, face.X, face.Y), p => !IsButtonFace(p), "the menu closed");
            await WaitFor(() => OverlayGreen(window, data), g => g > overlayGreenBefore + 0.015, "the overlay's green figures");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }

    // The buttons' slate face, (0.22, 0.24, 0.32) before the hover and press tints.
    private static bool IsButtonFace((double R, double G, double B) p) => p.B > p.R + 0.04 && p.R is > 0.12 and < 0.4;

    private static string Log(string data)
    {
        var file = Path.Combine(data, "slowblade.log");
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static (double R, double G, double B) Pixel(string window, string data, float x, float y)
    {
        var shot = Shot(window, data);
        var text = Run("convert", shot, "-format", string.Create(CultureInfo.InvariantCulture, $"%[fx:p{{{(int)x},{(int)y}}}.r] %[fx:p{{{(int)x},{(int)y}}}.g] %[fx:p{{{(int)x},{(int)y}}}.b]"), "info:");
        var parts = text.Trim().Split(' ');
        return parts.Length == 3
            ? (Parse(parts[0]), Parse(parts[1]), Parse(parts[2]))
            : (-1d, -1d, -1d);
    }

    /// <summary>The share of the overlay's corner drawn in its figures' green (far greener than red).</summary>
    private static double OverlayGreen(string window, string data)
    {
        var shot = Shot(window, data);
        var text = Run("convert", shot, "-crop", "160x100+8+8", "+repage", "-fx", "(g-r)>0.25", "-format", "%[fx:mean]", "info:");
        return Parse(text.Trim());
    }

    private static string Shot(string window, string data)
    {
        var shot = Path.Combine(data, "window.png");
        Run("import", "-window", window, shot);
        return shot;
    }

    private static double Parse(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : -1d;

}
