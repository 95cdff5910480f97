using System.Globalization;
using System.Text;
using Slowblade.Engine.Hosting;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// Per-frame phase times and draw counts of a windowed run, kept for the last
/// <see cref="Capacity"/> frames in arrays made up front, so recording allocates nothing;
/// <see cref="Report"/> gives each one's median and 95th percentile. GL work is timed where the
/// CPU waits for it, so a phase that flushes the rasteriser carries the drawing it waited on.
/// </summary>
internal sealed class FrameProfile
{
    public const int Capacity = 36_000;

    private static readonly string[] names =
        ["input", "simulation", "animation", "render list", "scene submit", "glow", "composite", "UI", "swap", "whole frame", "draw calls", "instanced calls", "instances", "triangles"];

    private readonly double[][] samples;
    private int next;
    private int count;

    public FrameProfile()
    {
        samples = new double[names.Length][];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = new double[Capacity];
        }
    }

    public int Count => count;

    public void Clear()
    {
        next = 0;
        count = 0;
    }

    /// <summary>One frame: the engine's phases so far, the renderer's own figures, the overlays and the present.</summary>
    public void Record(FrameTimings timings, in RenderStats stats, double uiMilliseconds, double swapMilliseconds)
    {
        var simulation = timings[FramePhase.FixedStepBegin] + timings[FramePhase.Updates] + timings[FramePhase.LateUpdates]
            + timings[FramePhase.Routines] + timings[FramePhase.DelayedCalls] + timings[FramePhase.Effects] + timings[FramePhase.Destroy];
        var i = next;
        samples[0][i] = timings[FramePhase.Input];
        samples[1][i] = simulation;
        samples[2][i] = timings[FramePhase.Animation];
        samples[3][i] = timings[FramePhase.RenderList];
        samples[4][i] = stats.SubmitMilliseconds;
        samples[5][i] = stats.GlowMilliseconds;
        samples[6][i] = stats.CompositeMilliseconds;
        samples[7][i] = uiMilliseconds;
        samples[8][i] = swapMilliseconds;
        var whole = 0.0;
        for (var k = 0; k < 9; k++)
        {
            whole += samples[k][i];
        }

        samples[9][i] = whole;
        samples[10][i] = stats.DrawCalls;
        samples[11][i] = stats.InstancedCalls;
        samples[12][i] = stats.Instances;
        samples[13][i] = stats.Triangles;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>The last recorded frame's phases (ms) and counts on one line.</summary>
    public string Last()
    {
        if (count == 0)
        {
            return "no frame recorded";
        }

        var i = (next + Capacity - 1) % Capacity;
        var text = new StringBuilder();
        for (var k = 0; k < names.Length; k++)
        {
            text.Append(names[k]).Append(' ').Append(samples[k][i].ToString(k < 10 ? "F2" : "F0", CultureInfo.InvariantCulture)).Append(k < names.Length - 1 ? ", " : "");
        }

        return text.ToString();
    }

    /// <summary>Median and 95th percentile of each phase (ms) and each count over the recorded frames.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append("frame profile over ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(" frames: median / p95\n");
        var sorted = new double[count];
        for (var k = 0; k < names.Length; k++)
        {
            Array.Copy(samples[k], sorted, count);
            Array.Sort(sorted);
            var median = count == 0 ? 0 : sorted[count / 2];
            var p95 = count == 0 ? 0 : sorted[Math.Min(count - 1, count * 95 / 100)];
            var unit = k < 10 ? " ms" : "   ";
            var format = k < 10 ? "F2" : "F0";
            text.Append("  ").Append(names[k].PadRight(16))
                .Append(median.ToString(format, CultureInfo.InvariantCulture).PadLeft(9)).Append(unit)
                .Append(p95.ToString(format, CultureInfo.InvariantCulture).PadLeft(10)).Append(unit).Append('\n');
        }

        return text.ToString();
    }
}
