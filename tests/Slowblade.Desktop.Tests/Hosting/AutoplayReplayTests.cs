using System.Diagnostics;
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Hosting;

/// <summary>
/// Whole autoplay runs of the program in their own window, compared picture by picture over the
/// second level's throw and its clear (the bot presses near frame 30, the level clears near 70).
/// </summary>
// Alone: a real X pointer moved by another test over this run's window would be a press in it.
[Collection(WindowCloseTests.Name)]
public sealed class AutoplayReplayTests
{
    private static readonly int[] shotFrames = [30, 45, 60, 80];

    [Fact]
    public async Task Autoplay_SameSeedSamePictures_OtherSeedOtherPictures()
    {
        var first = await RunAsync(seed: 3);
        var again = await RunAsync(seed: 3);
        var other = await RunAsync(seed: 4);

        for (var i = 0; i < shotFrames.Length; i++)
        {
            Assert.True(first[i].AsSpan().SequenceEqual(again[i]), "frame " + shotFrames[i] + " differs between two runs of one seed");
        }

        Assert.Contains(Enumerable.Range(0, shotFrames.Length), i => !first[i].AsSpan().SequenceEqual(other[i]));
    }

    // The PNG bytes of each of the frames, from a fresh data folder on the second level.
    private static async Task<byte[][]> RunAsync(int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slowblade-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
            string[] arguments = ["--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", "1",
                "--width", "270", "--height", "480", "--frames", shotFrames[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data")];
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            foreach (var frame in shotFrames)
            {
                start.ArgumentList.Add("--screenshot-at");
                start.ArgumentList.Add(frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
                start.ArgumentList.Add(Path.Combine(folder, frame + ".png"));
            }

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == ExitCode.Done, await output + await errors);
            return shotFrames.Select(f => File.ReadAllBytes(Path.Combine(folder, f + ".png"))).ToArray();
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
