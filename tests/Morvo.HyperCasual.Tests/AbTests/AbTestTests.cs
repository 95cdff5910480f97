/*
 * Checks how declared A/B tests become an array of slots indexed by enum value, how the service
 * draws and saves a group for each slot, and how the stored "prefix_group" strings are read back.
 * An engine is bound for the life of each test instance and logs to a memory sink, so tests can
 * count the exceptions and errors that bad declarations log instead of throwing. The declaration
 * tests run small AbTestsBase subclasses, while the reader tests build an AbTestValueList straight
 * from raw strings.
 */
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Tests.AbTests;

public sealed class AbTestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so log counts do not carry over from one case to
    /// the next.
    /// </summary>
    private readonly MemoryLogSink logSink = new();
    private readonly GameEngine engine;
    private readonly EngineRuntime.Scope scope;

    public AbTestTests()
    {
        engine = new GameEngine(log: new Logger(logSink));
        scope = EngineRuntime.Bind(engine);
    }

    public void Dispose()
    {
        // The engine is torn down while it is still bound; the binding is released last.
        engine.Dispose();
        scope.Dispose();
    }

    /// <summary>
    /// The values are slot indexes: the jump from 1 to 3 leaves slot 2 empty, and 100 is an index
    /// that CreateEntries is expected to refuse.
    /// </summary>
    private enum Tests
    {
        First = 0,
        Second = 1,
        Third = 3,
        Huge = 100,
    }

    private sealed class Declared((string Prefix, string[] Values)[] tests) : AbTestsBase
    {
        public override void FetchAssigned(AbTestValueList values)
        {
        }

        protected override void OnCreateEntries()
        {
            foreach (var (prefix, values) in tests)
            {
                Set<Tests>(prefix, values, AbTestEntry.RequiredFeature.None);
            }
        }
    }

    private static readonly string[] two = ["a", "b"];
    private static readonly string[] one = ["x"];

    /// <summary>
    /// A repeated index logs one exception and keeps one entry. Index 100 empties the whole result,
    /// even the valid "First". "Nope" and the numeric text "3" are skipped with one exception each,
    /// although 3 is the value of Third: only member names count.
    /// </summary>
    public static TheoryData<(string, string[])[], string[], int> CreateEntriesCases => new()
    {
        { [("First", two), ("Second", two), ("Third", two)], ["First", "Second", "", "Third"], 0 },
        { [("Second", one), ("Second", two)], ["", "Second"], 1 },
        { [("First", two), ("Huge", two)], [], 1 },
        { [("Nope", two), ("3", two), ("First", two)], ["First"], 2 },
    };

    [Theory]
    [MemberData(nameof(CreateEntriesCases))]
    public void CreateEntries_Declarations_GiveSlotsByIndex((string, string[])[] tests, string[] expectedSlots, int expectedExceptions)
    {
        var slots = new Declared(tests).CreateEntries();

        Assert.Equal(expectedSlots, Array.ConvertAll(slots, s => s?.prefix ?? ""));
        Assert.Equal(expectedExceptions, logSink.Count(LogLevel.Exception));
    }

    [Fact]
    public void CreateEntries_TwoFullTestsAtOneIndex_FirstStaysAndDuplicationIsLogged()
    {
        var slots = new Declared([("First", two)]).CreateEntries();
        var duplicate = new AbTestEntry(0, "Other", two, AbTestEntry.RequiredFeature.None);
        Assert.Single(slots);

        var declared = new DuplicateDeclared(duplicate).CreateEntries();

        Assert.Equal("First", declared[0]!.prefix);
        Assert.Contains(logSink.Entries, e => e.Message.Contains("AB Test Index Duplication: 0: First and Other values:2", StringComparison.Ordinal));
    }

    private sealed class DuplicateDeclared(AbTestEntry duplicate) : AbTestsBase
    {
        public override void FetchAssigned(AbTestValueList values)
        {
        }

        protected override void OnCreateEntries()
        {
            Set<Tests>("First", two, AbTestEntry.RequiredFeature.None);
            // The entry is added directly because Set takes the index from a Tests member name,
            // and "Other" is not one; the entry carries index 0 itself and so collides with
            // "First".
            entries.Add(new("Other", duplicate));
        }
    }

    [Fact]
    public void InitializeAbTests_Slots_PadsGapsStoresNullWithoutVibratorAndSaves()
    {
        var store = new MemorySaveStore();
        var service = engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        service.SaveStore = store;
        // Picks the last group, so the three groups of "Mode" give "Mode_2".
        service.GroupDraw = n => n - 1;
        // A value already in the list must be replaced, not kept in front of the new ones.
        service.CurrentSaveData.testGroupValues.Add("left over");

        service.InitializeAbTests(
        [
            new AbTestEntry(0, "Mode", ["0", "1", "2"], AbTestEntry.RequiredFeature.None),
            null,
            new AbTestEntry(2, "Empty", [], AbTestEntry.RequiredFeature.None),
            AbTestEntry.CreateBool(3, "Buzz", AbTestEntry.RequiredFeature.Vibrator),
        ]);

        // The null slot and the test without groups store an empty string, which keeps later
        // values at their own index. "Buzz" requires a vibrator that this service lacks, so it
        // stores "null" instead of a drawn group.
        Assert.Equal(["Mode_2", "", "", "Buzz_null"], service.CurrentSaveData.testGroupValues);
        Assert.True(service.CurrentSaveData.testGroupAssigned);
        Assert.Contains("\"testGroupValues\":[\"Mode_2\",\"\",\"\",\"Buzz_null\"]", store.GetString(SystemService.SaveDataKey), StringComparison.Ordinal);
        Assert.Equal(1, logSink.Count(LogLevel.Error));
        var view = service.GetAbTestValueList();
        var buzz = AbTestEntry.CreateBool(3, "Buzz", AbTestEntry.RequiredFeature.Vibrator);
        Assert.Equal(("null", false, 0), (view.GetTestGroupStringValue(buzz), view.GetTestGroupBoolValue(buzz), view.GetTestGroupIntValue(buzz)));

        // The view reads the save data's list live: a change made after the view was obtained
        // shows up in its next read.
        service.CurrentSaveData.testGroupValues[0] = "Mode_1";
        Assert.Equal("1", view.GetTestGroupStringValue(new AbTestEntry(0, "Mode", ["0", "1", "2"], AbTestEntry.RequiredFeature.None)));
    }

    [Theory]
    [InlineData("T_ON", "ON", true, null)]
    [InlineData("T_off", "off", false, null)]
    [InlineData("T_maybe", "maybe", null, null)]
    [InlineData("T_ 7 ", " 7 ", null, 7)]
    [InlineData("T_-3", "-3", null, -3)]
    [InlineData("T_1.5", "1.5", null, null)]
    [InlineData("T_null", "null", null, null)]
    [InlineData("Other_on", null, null, null)]
    [InlineData("T", null, null, null)]
    public void Readers_RawValue_ParseCultureInvariantly(string raw, string? value, bool? asBool, int? asInt)
    {
        // The raw value sits at index 1 of two, so indexes 2 and -1 test both ends of the range.
        var list = new AbTestValueList(["", raw]);

        Assert.Equal(value is not null, list.TryGetTestGroupStringValue(out var read, 1, "T"));
        Assert.Equal(value, read);
        Assert.Equal(asBool, AbTestValueList.ToBool(read));
        Assert.Equal(asInt, AbTestValueList.ToInt(read));
        Assert.Null(list.GetTestGroupRawValue(2));
        Assert.Null(list.GetTestGroupRawValue(-1));
    }

    [Theory]
    [InlineData("Mode_2", "2", 2)]
    [InlineData("Mode_9", "0", 0)]
    [InlineData("Other_2", "0", 0)]
    [InlineData("Mode_null", "null", 0)]
    public void EntryReaders_StoredValue_UndeclaredFallsBackToFirstGroup(string raw, string expected, int asInt)
    {
        // "9" is not a declared group and "Other" is not this entry's prefix, so both read as the
        // first group, "0". A stored "null" is kept as text and reads as 0.
        var entry = new AbTestEntry(0, "Mode", ["0", "1", "2"], AbTestEntry.RequiredFeature.None);
        var list = new AbTestValueList([raw]);

        Assert.Equal(expected, list.GetTestGroupStringValue(entry));
        Assert.Equal(asInt, list.GetTestGroupIntValue(entry));
    }

    [Fact]
    public void EntryReaders_EntryWithoutGroups_ReadAsAbsentFalseZero()
    {
        // With no declared groups there is no first group to fall back to, so even a stored
        // "Empty_x" reads as absent.
        var entry = new AbTestEntry(0, "Empty", [], AbTestEntry.RequiredFeature.None);
        var list = new AbTestValueList(["Empty_x"]);

        Assert.Null(list.GetTestGroupStringValue(entry));
        Assert.False(list.GetTestGroupBoolValue(entry));
        Assert.Equal(0, list.GetTestGroupIntValue(entry));
        Assert.Null(list.GetTestGroupIntNullableValue(entry));
    }
}
