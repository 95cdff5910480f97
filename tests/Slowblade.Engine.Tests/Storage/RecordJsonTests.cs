/*
 * Pins down the JSON form of saved records and how damaged ones are survived. The first tests
 * compare exact text and round trips of a sample record whose defaults are chosen to be awkward.
 * Later ones feed in bad text, first to the parser and then through a settings store, where the
 * unreadable text must be kept before a fresh record takes its place. The last test covers the
 * seeded creation and validation of identifiers.
 */
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Storage;

namespace Slowblade.Engine.Tests.Storage;

public sealed class RecordJsonTests
{
    public enum Mode
    {
        Easy,
        Hard,
    }

    /// <summary>
    /// Field order matters, since the expected text lists members as declared here. The defaults
    /// cover a fraction with no exact binary form, non-ASCII text, characters some writers escape,
    /// and an enum.
    /// </summary>
    public sealed class Progress
    {
        public int levelIndex = 1;
        public float ratio = 0.1f;
        public string name = "pläyer <1>";
        public bool sound = true;
        public Mode mode = Mode.Hard;
        public List<int> unlocked = [0];
        public Inner inner = new();

        /// <summary>
        /// Missing from the expected JSON: fields are written, this computed property is not.
        /// </summary>
        public int Derived => levelIndex * 2;
    }

    public sealed class Inner
    {
        /// <summary>
        /// Small enough to need an exponent, while the field below holds the largest finite float;
        /// both must come out in their shortest form.
        /// </summary>
        public double seconds = 1e-7;
        public float big = 3.4028235e38f;
    }

    [Fact]
    public void Serialize_WritesFieldNamesInDeclarationOrder_CompactWithShortestFloats()
    {
        var json = RecordJson.Serialize(new Progress());
        Assert.Equal(
            "{\"levelIndex\":1,\"ratio\":0.1,\"name\":\"pläyer <1>\",\"sound\":true,\"mode\":1,\"unlocked\":[0],\"inner\":{\"seconds\":1E-07,\"big\":3.4028235E+38}}",
            json);
    }

    [Fact]
    public void RoundTrip_KeepsEveryValue_AndMissingMembersKeepConstructorDefaults()
    {
        var original = new Progress { levelIndex = 12, ratio = 1f / 3f, name = "x", mode = Mode.Easy, unlocked = [0, 3] };
        Assert.True(RecordJson.TryDeserialize<Progress>(RecordJson.Serialize(original), out var copy, out _));
        Assert.Equal(RecordJson.Serialize(original), RecordJson.Serialize(copy));
        Assert.Equal(1f / 3f, copy.ratio);

        // JSON has no number for NaN, so it is written as a string and must be read back from one.
        var broken = RecordJson.Serialize(new Progress { ratio = float.NaN });
        Assert.Contains("\"ratio\":\"NaN\"", broken, StringComparison.Ordinal);
        Assert.True(RecordJson.TryDeserialize<Progress>(broken, out var restored, out _));
        Assert.True(float.IsNaN(restored.ratio));

        // An unknown member is ignored, and members absent from the text keep what the constructor
        // gave them.
        Assert.True(RecordJson.TryDeserialize<Progress>("{\"levelIndex\":5,\"unknown\":1}", out var partial, out _));
        Assert.Equal((5, 0.1f, "pläyer <1>", true), (partial.levelIndex, partial.ratio, partial.name, partial.sound));
    }

    /// <summary>
    /// Text cut short, a wrong type, a bare null and a wrong type in a nested record. The null is
    /// valid JSON but holds no record, so it fails as well.
    /// </summary>
    [Theory]
    [InlineData("{\"levelIndex\":")]
    [InlineData("{\"levelIndex\":\"three\"}")]
    [InlineData("null")]
    [InlineData("{\n\"inner\": {\"seconds\": true}}")]
    public void TryDeserialize_BadText_ReportsFailureWithAReason(string text)
    {
        Assert.False(RecordJson.TryDeserialize<Progress>(text, out var record, out var error));
        Assert.Null(record);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void StoredRecord_Unreadable_IsKeptUnderItsKeyDotUnreadable_BeforeAFreshOne()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var store = SettingsStore.InMemory(log);
        store.Set("progress", "{\"levelIndex\":");

        var loaded = StoredRecords.Load(store, "progress", () => new Progress(), log);

        Assert.Equal(1, loaded.levelIndex);
        Assert.Equal("{\"levelIndex\":", store.Get("progress.unreadable"));
        Assert.Equal(1, sink.Count(LogLevel.Error));
        Assert.True(StoredRecords.Save(store, "progress", loaded));
        // The factory now offers 99, so getting 1 proves that the record came from the store.
        Assert.Equal(1, StoredRecords.Load(store, "progress", () => new Progress { levelIndex = 99 }, log).levelIndex);
    }

    [Fact]
    public void UuidText_IsLowerCase36_AndDeterministicPerSeed()
    {
        var a = UuidText.New(new RandomSource(7));
        Assert.Equal(a, UuidText.New(new RandomSource(7)));
        Assert.NotEqual(a, UuidText.New(new RandomSource(8)));
        Assert.True(UuidText.IsValid(a));
        // Index 14 follows groups of eight and four digits and their two dashes, so it is the
        // version digit, 4 for random identifiers.
        Assert.Equal('4', a[14]);
        Assert.True(UuidText.IsValid(UuidText.New()));
        Assert.False(UuidText.IsValid(a.ToUpperInvariant()));
    }
}
