/*
 * Checks that WAV encoding and decoding agree, that malformed bytes are refused with a reason, and
 * that the asset store turns such a refusal into a logged error and a null result. The codec tests
 * go through one Decode helper, which picks the immediate or the background decoder, so both are
 * held to the same results. Malformed inputs are built by Header, by cutting an encoded file
 * short, or from plain text.
 */
using System.Text;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Each entry pairs a label, also passed on as the clip name, with bytes that both decoders
    /// must refuse. The last one encodes 64 samples and keeps only the first 100 bytes, so the file
    /// ends before its sample data does.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "text", Encoding.ASCII.GetBytes("not a sound at all") },
        { "header only", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE") },
        { "no data chunk", Header(1, 48000, 16, data: false) },
        { "three channels", Header(3, 48000, 16, data: true) },
        { "12-bit", Header(1, 48000, 12, data: true) },
        { "rate 0", Header(1, 0, 16, data: true) },
        { "data cut short", WavFile.Encode(new AudioClip("cut", new float[64], 1, 48000))[..100] },
    };

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void EncodeThenDecode_KeepsSamplesWithinOneStep(int channels, bool inBackground)
    {
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.123f, 2f, -3f };
        var clip = new AudioClip("x", samples, channels, 44100);

        Assert.True(Decode(WavFile.Encode(clip), "x", inBackground, out var back, out _));

        // Format and length are known before the samples are, so a mixer can schedule the clip at once.
        Assert.Equal((channels, 44100, samples.Length / channels), (back!.Channels, back.SampleRate, back.FrameCount));
        // Eight interleaved values make 8 frames in mono and 4 in stereo, while the sample count
        // stays 8. IsDecoded is checked only after Samples has been read, so nothing is demanded
        // of it before that.
        Assert.Equal(samples.Length, back.Samples.Length);
        Assert.True(back.IsDecoded);
        for (var i = 0; i < samples.Length; i++)
        {
            // The inputs 2 and -3 lie outside full scale and must come back as 1 and -1.
            Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back.Samples[i], 1f / 16000f);
        }
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Decode_CorruptFile_RefusesWithReason(string label, byte[] bytes)
    {
        // The background decoder must also report the failure from the call itself, not later
        // through a clip that never fills.
        foreach (var inBackground in new[] { false, true })
        {
            Assert.False(Decode(bytes, label, inBackground, out var clip, out var error));
            Assert.Null(clip);
            Assert.NotEmpty(error);
        }
    }

    private static bool Decode(byte[] bytes, string name, bool inBackground, out AudioClip? clip, out string error)
        => inBackground ? WavFile.TryDecodeInBackground(bytes, name, out clip, out error) : WavFile.TryDecode(bytes, name, out clip, out error);

    [Fact]
    public void AssetStore_CorruptWav_LogsErrorNamingFileAndLoadsNone()
    {
        var root = Directory.CreateTempSubdirectory("slowblade-wav").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sounds"));
            File.WriteAllBytes(Path.Combine(root, "Sounds", "bad.wav"), Encoding.ASCII.GetBytes("RIFF...."));
            var clip = new AudioClip("good", [0f, 0.25f, 0f], 1, 48000);
            File.WriteAllBytes(Path.Combine(root, "Sounds", "good.wav"), WavFile.Encode(clip));
            var sink = new MemoryLogSink();
            using var engine = new GameEngine(log: new Logger(sink), contentRoot: root);

            Assert.Null(engine.Assets.Load<AudioClip>("Sounds/bad"));
            var good = engine.Assets.Load<AudioClip>("Sounds/good");

            // Counted after both loads, so the good file must add no error. Entries[0] also
            // requires that nothing else was logged before the error.
            Assert.Equal(1, sink.Count(LogLevel.Error));
            Assert.Contains("bad.wav", sink.Entries[0].Message, StringComparison.Ordinal);
            Assert.Equal("good", good!.Name);
            Assert.Equal(3, good.FrameCount);
        }
        finally
        {
            // The engine is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Writes a minimal RIFF header with a 16-byte format chunk marked as PCM, plus 8 zero bytes of
    /// samples if data is set. The u8 literals write bare bytes, whereas a string would get a
    /// length prefix. The derived fields use integer division: 12-bit mono gives a block size of 12
    /// / 8 = 1.
    /// </summary>
    private static byte[] Header(int channels, int rate, int bits, bool data)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (data)
        {
            w.Write("data"u8);
            w.Write(8);
            w.Write(0L);
        }

        return stream.ToArray();
    }
}
