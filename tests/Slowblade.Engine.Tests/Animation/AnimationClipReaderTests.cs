/*
 * Checks how animation JSON becomes an AnimationClip and how bad input is reported. Read throws
 * InvalidDataException with a message that names the faulty field or line, while the asset store
 * turns the same kind of failure into a log entry and a null result. A further test samples a
 * mirrored clip to see that its second half swaps left and right.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Tests.Animation;

public sealed class AnimationClipReaderTests
{
    [Theory]
    [InlineData("{ \"length\": 1, \"keys\": [ ", "line")]
    [InlineData("{ \"keys\": [ { \"time\": 0 } ] }", "\"length\" is missing")]
    [InlineData("{ \"length\": 0, \"keys\": [ { \"time\": 0 } ] }", "\"length\" must be above 0")]
    [InlineData("{ \"length\": 1, \"keys\": [] }", "\"keys\" must be a non-empty array")]
    [InlineData("{ \"length\": 1, \"keys\": [ { \"time\": 2 } ] }", "keys[0].time 2 lies outside")]
    [InlineData("{ \"length\": 1, \"keys\": [ { \"time\": 0, \"pose\": { \"Tail\": [0, 0, 0] } } ] }", "unknown bone \"Tail\"")]
    [InlineData("{ \"length\": 1, \"keys\": [ { \"time\": 0, \"pose\": { \"Head\": [0, 0] } } ] }", "keys[0].pose.Head must be an array of three numbers")]
    [InlineData("{ \"length\": 1, \"keys\": [ { \"time\": 0.5, \"pose\": { \"Head\": [1, 0, 0] } }, { \"time\": 0.2, \"pose\": { \"Head\": [2, 0, 0] } } ] }", "ascending")]
    [InlineData("{ \"length\": 1, \"keys\": [ { \"time\": 0 } ], \"events\": [ { \"time\": 0.5 } ] }", "events[0].name")]
    [InlineData("{ \"length\": 1,\n \"keys\": [ { \"time\": 0, \"pose\": { \"Head\": [1e39, 0, 0] } } ] }", "line 2: the number 1e39 is out of range")]
    [InlineData("{ \"length\": 1,\n\n \"keys\": [ { \"time\": 1e400 } ] }", "line 3: the number 1e400 is out of range")]
    [InlineData("{ \"length\": 1, \"name\": \"\\udc00\", \"keys\": [ { \"time\": 0 } ] }", "line 1: text that cannot be decoded")]
    public void Read_MalformedClip_ThrowsNamingTheField(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipReader.Read(json, "Bad"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Read_MirrorHalf_RepeatsKeysWithSidesSwapped()
    {
        var clip = AnimationClipReader.Read("""
            { "length": 1, "loop": true, "mirrorHalf": true,
              "keys": [ { "time": 0, "root": [0.1, 0, 0], "pose": { "LeftUpperLeg": [-30, 10, 5], "RightUpperLeg": [20, 0, 0] } } ] }
            """, "Gait");
        // The span needs one slot for each human bone, because the results are looked up by the
        // enum's value.
        Span<Quaternion> pose = stackalloc Quaternion[HumanBones.Count];

        var offset = clip.Sample(0.5f, pose);

        // At half the length the key from time 0 comes back mirrored: the left leg's (-30, 10, 5)
        // appears on the right as (-30, -10, -5), and the root's x changes from 0.1 to -0.1.
        Assert.Equal(0f, MathX.Angle(MathX.Euler(-30f, -10f, -5f), pose[(int)HumanBone.RightUpperLeg]), 2);
        Assert.Equal(0f, MathX.Angle(MathX.Euler(20f, 0f, 0f), pose[(int)HumanBone.LeftUpperLeg]), 2);
        Assert.Equal(-0.1f, offset.X, 4);
    }

    [Fact]
    public void AssetStore_MalformedClipFile_LogsErrorNamingFileAndLoadsNone()
    {
        var dir = Directory.CreateTempSubdirectory("slowblade-clips-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Animations"));
            File.WriteAllText(Path.Combine(dir.FullName, "Animations", "Broken.json"), "{ \"length\": \"long\", \"keys\": [] }");
            var log = new MemoryLogSink();
            // The engine lives inside the try block, so it is disposed before the finally block
            // deletes its content folder.
            using var engine = new GameEngine(log: new Logger(log), contentRoot: dir.FullName);

            var clip = engine.Assets.Load<AnimationClip>("Animations/Broken");

            Assert.Null(clip);
            // The file has two faults, a text length and an empty key list, but only one error is
            // expected, and it is about the length.
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("Broken.json", error.Message, StringComparison.Ordinal);
            Assert.Contains("\"length\" must be a number", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
