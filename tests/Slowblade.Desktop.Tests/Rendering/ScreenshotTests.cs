/*
 * Runs the demo scene twice in the open window and compares the saved pictures, to check that a
 * frame can be captured by number and that runs repeat exactly.
 */
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    [Fact]
    public void ScreenshotAt_WritesFrameNWhereAsked_AndRepeats()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slowblade-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Run(string name, out string last)
            {
                var options = new HostOptions { Frames = 14, DataDirectory = folder };
                // The nested folder is not created here, so the run has to create it.
                var at = Path.Combine(folder, name, "nested", "frame7.png");
                last = Path.Combine(folder, name, "last.png");
                options.ScreenshotsAt.Add((7, at));
                options.Screenshot = last;
                Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, new DemoSceneFactory()));
                return at;
            }

            var first = Run("a", out var firstLast);
            var second = Run("b", out _);

            Assert.True(File.Exists(first) && File.Exists(firstLast));
            Assert.True(new FileInfo(first).Length > 10_000, "the picture is not blank");
            // Byte equality requires the same simulation, drawing and PNG encoding in both runs.
            Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
            // Frame 7 must differ from the last of 14 frames, which shows that the numbered shot
            // was not simply taken at the end.
            Assert.NotEqual(File.ReadAllBytes(first), File.ReadAllBytes(firstLast));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
