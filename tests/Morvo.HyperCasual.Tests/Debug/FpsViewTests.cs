/*
 * Checks the frame-rate figures and quality lines of the debug overlay by feeding FpsView frame
 * times directly and reading the text that Format builds from them.
 */
using Morvo.HyperCasual.Debug;

namespace Morvo.HyperCasual.Tests.Debug;

public sealed class FpsViewTests
{
    /// <summary>Frames given as "count×seconds", in order; the figures read after the last.</summary>
    [Theory]
    [InlineData("1x0.0166666667", "60.0", "60.0")]
    [InlineData("1x0.0333333333", "30.0", "30.0")]
    [InlineData("300x0.0166666667", "60.0", "60.0")]
    [InlineData("300x0.0166666667 1x0.5", "24.5", "2.9")]
    [InlineData("1x0.0333333333 300x0.0166666667", "60.0", "60.0")]
    [InlineData("200x0.00002", "50000.0", "50000.0")]
    [InlineData("1x0 1x-1 1x0.02", "50.0", "50.0")]
    public void Sample_FrameSeries_AveragesSeededByTheFirstFrame(string frames, string average, string spike)
    {
        // The first valid frame sets both figures, so one frame is enough for a reading; zero and
        // negative times are ignored. After 300 steady frames, a single frame of 0.5 seconds pulls
        // SPK down to 2.9, close to its own rate of 2, but AVG only to 24.5.
        var view = new FpsView();
        foreach (var run in frames.Split(' '))
        {
            var parts = run.Split('x');
            var dt = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture); i > 0; i--)
            {
                view.Sample(dt);
            }
        }

        var lines = view.Format(1080, 1920, 250f, 12.34f, 2, true, 0.02f).Split('\n');
        Assert.Equal("AVG: " + average, lines[0]);
        Assert.Equal("SPK: " + spike, lines[1]);
    }

    [Theory]
    [InlineData(0.02f, true, "aa2 cs1 pFPS:50")]
    [InlineData(0.016f, false, "aa2 cs0 pFPS:62")]
    [InlineData(0.0111111f, false, "aa2 cs0 pFPS:90")]
    public void Format_QualityLines_RoundPhysicsRateHalfToEven(float step, bool cascaded, string lastLine)
    {
        var view = new FpsView();
        view.Sample(1d / 60d);

        // A step of 0.016 gives 62.5, which rounds to the even 62; 0.02 gives 50.
        var text = view.Format(1080, 1920, 250f, 12.34f, 2, cascaded, step);

        Assert.Equal("AVG: 60.0\nSPK: 60.0\n1080x1920(250)\nadT: 12.3\n" + lastLine, text);
    }
}
