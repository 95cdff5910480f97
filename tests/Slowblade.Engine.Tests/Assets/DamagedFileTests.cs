/*
 * Feeds damaged fonts and images to the engine's loading code and checks that they are refused
 * with a reason while the intact files are accepted. The font test calls the check directly on
 * slices of shipped fonts held in memory. The image test writes one good and two damaged copies of
 * a shipped sprite to a temporary content folder and loads them through an engine whose log it
 * reads afterwards.
 */
using Slowblade.Engine.Assets;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Assets;

public sealed class DamagedFileTests
{
    private static string Content(string path) => Path.Combine(AppContext.BaseDirectory, "content", path);

    [Theory]
    [InlineData("Fonts/BebasNeue-Regular.otf")]
    [InlineData("Fonts/NotoSansCJKjp-Subset.otf")]
    public void FontCheck_PassesTheShippedFonts_AndRefusesEveryTruncation(string font)
    {
        var data = File.ReadAllBytes(Content(font));
        Assert.True(FontFileCheck.IsUsable(data, out var error), error);

        // The cut that crashed the rasteriser, and a sweep of others across the whole file.
        var cuts = new List<int> { 32_510 };
        // Starts at 0, so an empty file is among the cases. The step is odd, so successive cuts
        // fall on different byte alignments.
        for (var cut = 0; cut < data.Length; cut += 997)
        {
            cuts.Add(cut);
        }

        // A cut at the file's length would leave the font whole, and one beyond it could not be
        // sliced, so both are dropped. This matters for the fixed cut when a font is shorter than
        // that.
        foreach (var cut in cuts.Where(c => c < data.Length))
        {
            Assert.False(FontFileCheck.IsUsable(data.AsSpan(0, cut), out var reason), "cut at " + cut);
            Assert.NotEmpty(reason);
        }
    }

    [Fact]
    public void TruncatedPng_IsRefusedWithOneErrorNamingTheFile_AndTheWholeOneLoads()
    {
        var source = Directory.GetFiles(Content("Sprites"), "*.png", SearchOption.AllDirectories).First();
        var root = Directory.CreateTempSubdirectory("slowblade-png").FullName;
        try
        {
            var bytes = File.ReadAllBytes(source);
            Directory.CreateDirectory(Path.Combine(root, "Sprites"));
            File.WriteAllBytes(Path.Combine(root, "Sprites", "whole.png"), bytes);
            // A PNG ends with a 12-byte IEND chunk, so dropping 13 bytes also damages the checksum
            // of the chunk before it.
            File.WriteAllBytes(Path.Combine(root, "Sprites", "cut.png"), bytes[..(bytes.Length - 13)]);
            var flipped = (byte[])bytes.Clone();
            // The signature takes 8 bytes and the IHDR chunk 25, so the next chunk starts at 33
            // and its type fills bytes 37 to 40. This changes the last letter of that type and
            // leaves the file length as it was, so a check on length alone would miss it.
            flipped[40] ^= 0x55;
            File.WriteAllBytes(Path.Combine(root, "Sprites", "flipped.png"), flipped);
            var sink = new MemoryLogSink();
            using var engine = new GameEngine(log: new Logger(sink), contentRoot: root);

            Assert.NotNull(engine.Assets.Load<Texture>("Sprites/whole"));
            Assert.Null(engine.Assets.Load<Texture>("Sprites/cut"));
            Assert.Null(engine.Assets.Load<Texture>("Sprites/flipped"));

            var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            // Entries are matched by position, so the cut file must be loaded before the flipped
            // one. A count of two also shows that the whole file logged no error.
            Assert.Equal(2, errors.Length);
            Assert.Contains("cut.png", errors[0], StringComparison.Ordinal);
            Assert.Contains("truncated", errors[0], StringComparison.Ordinal);
            Assert.Contains("flipped.png", errors[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
