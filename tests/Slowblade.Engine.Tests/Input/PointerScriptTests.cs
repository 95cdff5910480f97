/*
 * Covers pointer scripts, which are JSON arrays of finger events keyed by frame number. Malformed
 * scripts must be refused with a reason that points at the fault, and a valid one must replay
 * through a PointerScriptPlayer as pointer states. The replay test turns the first pointer of each
 * frame into a short text with Describe, so the whole course is compared as one list.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.Tests.Input;

public sealed class PointerScriptTests
{
    /// <summary>
    /// Events are counted from zero in the reason, so a bad second event is "event 1". The last two
    /// scripts hold a lone surrogate escape in a property name: the JSON syntax is fine, but the
    /// name is not valid text.
    /// </summary>
    [Theory]
    [InlineData("{}", "array")]
    [InlineData("[{\"frame\": 1, \"down\": true, \"x\": 0.5}]", "event 0: \"y\"")]
    [InlineData("[{\"frame\": -1, \"down\": true, \"x\": 0.5, \"y\": 0.5}]", "event 0: \"frame\"")]
    [InlineData("[{\"frame\": 0, \"down\": true, \"x\": 0.5, \"y\": 0.5}, {\"frame\": 2, \"down\": 1, \"x\": 0, \"y\": 0}]", "event 1: \"down\"")]
    [InlineData("[{\"frame\": 0, \"down\": true, \"x\": 1.5, \"y\": 0.5}]", "0–1")]
    [InlineData("[{\"frame\": 0,\n \"down\": tru", "line 2")]
    [InlineData("[{\"frame\": 1, \"down\": true, \"x\": 0.5, \"y\": 0.5, \"\\udc00\": 1}]", "cannot be decoded")]
    [InlineData("[{\"fr\\ud800ame\": 1, \"down\": true, \"x\": 0.5, \"y\": 0.5}]", "cannot be decoded")]
    public void TryParse_MalformedScript_FailsWithReason(string json, string reasonPart)
    {
        Assert.False(PointerScript.TryParse(json, out var script, out var error));
        Assert.Null(script);
        Assert.Contains(reasonPart, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Player_PressDragRelease_ReportsFingerFrameByFrame()
    {
        const string json = """
            [
              {"frame": 2, "down": true, "x": 0.25, "y": 0.5},
              {"frame": 4, "down": true, "x": 0.75, "y": 0.5},
              {"frame": 6, "down": false, "x": 0.75, "y": 0.5},
              {"frame": 8, "down": true, "x": 0.5, "y": 0.1},
              {"frame": 8, "down": false, "x": 0.5, "y": 0.1}
            ]
            """;
        Assert.True(PointerScript.TryParse(json, out var script, out _));
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var player = PointerScriptPlayer.Attach(engine, script!);
        var seen = new List<string>();
        for (var frame = 0; frame < 11; frame++)
        {
            runner.RunFrame();
            var pointers = engine.Input.Pointers;
            seen.Add(pointers.Count == 0 ? "-" : Describe(pointers[0]));
        }

        // The event for frame 2 shows at index 1, the second frame run. On the 1080 by 1920 screen
        // 0.25 gives x 270 and 0.1 gives y 192. The press and release of frame 8 come out as B
        // and, one frame later, E, so a tap within one frame is still seen as both.
        Assert.Equal(
            ["-", "B270,960", "P270,960", "P810,960", "P810,960", "E810,960", "-", "B540,192", "E540,192", "-", "-"],
            seen);
        Assert.True(player.Finished);
    }

    private static string Describe(PointerState p)
    {
        var kind = p.Began ? "B" : p.Ended ? "E" : p.Pressed ? "P" : "?";
        // Rounded first because the int casts truncate: 269.99997 would otherwise read as 269.
        var position = Vector2.Round(p.Position);
        return kind + ((int)position.X).ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + ((int)position.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
