/*
 * Starts the game as a separate process on a prepared data folder, clicks in its window with
 * xdotool and judges the outcome only from outside. WriteProgress must run before the start, so
 * that the game finds its saved weapons. After that each click is followed by a wait for its
 * effect, because the game runs on its own clock: Events and Progress read the files it writes,
 * and FloorSaturation measures a capture of its window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Slowblade.Desktop.Hosting;
using Slowblade.Game.Hud;

using static Slowblade.Desktop.Tests.ExternalTools;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// The weapon panel played with the real X pointer (xdotool) against the game's own window: a click
/// on the icon opens the panel and greys the paused level, a click on an owned slot equips it, a
/// click on the level closes the panel and play goes on in colour. What the game keeps (progress
/// record, analytics file) and the window's pixels show each step.
/// </summary>
[Collection(Name)]
public sealed class WeaponPanelPointerTests
{
    /// <summary>
    /// Sharing the collection name keeps these tests from running in parallel with others in that
    /// collection, which matters because there is one real pointer.
    /// </summary>
    public const string Name = RealPointerCollection.Name;

    /// <summary>
    /// The size is repeated as text in the game's arguments and in the crop of FloorSaturation; all
    /// of them must change together.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// A bit mask with bits 0, 3 and 5 set, which is 1 + 8 + 32 = 41. Bit 5 matches the weapon
    /// number the test equips later.
    /// </summary>
    private const int KnifeBoltFire = 1 | (1 << 3) | (1 << 5);

    [Fact]
    public async Task Panel_RealPointerClicks_OpenEquipAndCloseIt()
    {
        if (!Tool("xdotool", "version") || !Tool("convert", "-version"))
        {
            Assert.Fail("xdotool and ImageMagick are needed for the pointer test");
        }

        var data = Path.Combine(Path.GetTempPath(), "slowblade-panel-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        WriteProgress(data);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        // The frame limit ends the game by itself should the test process die before it can kill
        // it.
        foreach (var argument in new[] { "--data-dir", data, "--width", "540", "--height", "960", "--frames", "3600" })
        {
            start.ArgumentList.Add(argument);
        }

        using var game = Process.Start(start)!;
        // Both redirected streams are drained, since a full pipe would block the game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // The search may list several windows, one per line; the first is used. An empty
            // answer means that none is visible yet.
            var window = await WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim(), w => w.Length > 0, "the game window");
            await WaitFor(() => Events(data), e => e.Contains("mv_weapon_ui_shown", StringComparison.Ordinal), "the weapon HUD shown");

            // The HUD fades in over 0.35 s; the level is long enough (enemies far) not to end meanwhile.
            await Task.Delay(800);
            // Never shown: this instance only supplies the default layout numbers, so the click
            // points follow changes to them.
            var hud = new WeaponSelectHud();
            // Converts the layout's reference units to window pixels.
            var scale = Width / hud.referenceResolution.X;
            var icon = (X: (28f + (hud.iconSize / 4f)) * scale, Y: (170f + (hud.iconSize / 4f)) * scale);
            var size = hud.SlotSizeFor(hud.referenceResolution.X, 6);
            // SlotX is added to the window's middle as an offset. The anchor counts up from the
            // bottom while pointer Y counts down from the top, hence the subtraction: an anchor of
            // 0.25 gives Y 720.
            var fire = (X: (Width / 2f) + (hud.SlotX(size, 6, 1) * scale), Y: Height * (1f - hud.anchorY));

            // Measured before the first click, as the later limits are fractions of it. With 0.4
            // in play, grey means below 0.1 and colour regained means above 0.24.
            var colourBefore = FloorSaturation(window, data);
            Click(window, icon.X, icon.Y);
            await WaitFor(() => Events(data), e => e.Contains("mv_weapon_panel_open", StringComparison.Ordinal), "the panel opened");
            await WaitFor(() => FloorSaturation(window, data), s => s < colourBefore * 0.25, "the level greyed");

            Click(window, fire.X, fire.Y);
            // The prepared record says weapon 0, so this text can appear only after a change is
            // saved.
            await WaitFor(() => Progress(data), p => p.Contains("\"equippedWeapon\":5", StringComparison.Ordinal), "the fire knife equipped and kept");
            Assert.True(FloorSaturation(window, data) < colourBefore * 0.25, "a slot click keeps the panel open");

            Click(window, Width / 2f, Height * 0.75f);
            await WaitFor(() => FloorSaturation(window, data), s => s > colourBefore * 0.6, "play going on in colour");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }

    private static void WriteProgress(string data)
    {
        // A process number can come round again, so a folder left by an earlier run is cleared
        // first.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        var user = "{\"levelIndex\":1,\"equippedWeapon\":0,\"unlockedWeapons\":" + KnifeBoltFire.ToString(CultureInfo.InvariantCulture) + ",\"wavesCleared\":2,\"lastWaveClearLevelIndex\":-1,\"seenUnlockedMask\":1}";
        var save = new Dictionary<string, object>
        {
            ["testGroupAssigned"] = true,
            ["testGroupValues"] = new[] { "LevelTable_006_ballrider", "EscapeMode_0", "AlwaysShowUI_2", "WeaponDistMode_2" },
            ["userData"] = user,
        };
        // The record is JSON nested as text: userData is a string inside the save, which is itself
        // a string inside the settings. Progress unwraps the same layers in turn.
        var settings = new Dictionary<string, string> { ["Morvo.HyperCasual.SystemService.SaveData"] = JsonSerializer.Serialize(save) };
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(settings));
    }

    private static string Events(string data)
    {
        var file = Path.Combine(data, "analytics-events.jsonl");
        return File.Exists(file) ? ReadShared(file) : "";
    }

    private static string Progress(string data)
    {
        var file = Path.Combine(data, "settings.json");
        if (!File.Exists(file))
        {
            return "";
        }

        try
        {
            using var document = JsonDocument.Parse(ReadShared(file));
            var save = document.RootElement.GetProperty("Morvo.HyperCasual.SystemService.SaveData").GetString() ?? "";
            using var inner = JsonDocument.Parse(save);
            return inner.RootElement.GetProperty("userData").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return "";
        }
    }

    private static string ReadShared(string file)
    {
        try
        {
            // The sharing flags let the game go on writing, replacing or deleting the file while
            // it is being read.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Mean HSL saturation of the floor (the lower third of the window); the grid is vivid in play and grey while paused.</summary>
    private static double FloorSaturation(string window, string data)
    {
        var shot = Path.Combine(data, "window.png");
        Run("import", "-window", window, shot);
        // The crop takes rows 600 to 919 over the full width. In HSL the second channel, which
        // ImageMagick calls g, holds the saturation.
        var text = Run("convert", shot, "-crop", "540x320+0+600", "-colorspace", "HSL", "-format", "%[fx:mean.g]", "info:");
        return double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : -1d;
    }
}
