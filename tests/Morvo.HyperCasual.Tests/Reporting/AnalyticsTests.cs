/*
 * Checks how Analytics queues events, waits for its back end and then delivers, skips or drops
 * them. Events added before Start, or before a frame has run after it, stay in the queue;
 * StartReady takes a test past that point, after which AddEvent delivers at once. RecordingBackend
 * keeps what arrives as text, and the engine logs into logSink, so tests can compare both
 * deliveries and reported errors.
 */
using Morvo.HyperCasual.Reporting;
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Tests.Reporting;

public sealed class AnalyticsTests : IDisposable
{
    private readonly MemoryLogSink logSink = new();
    private readonly GameEngine engine;
    private readonly HeadlessRunner runner;
    private readonly RecordingBackend backend = new();
    private readonly Analytics analytics;

    public AnalyticsTests()
    {
        engine = new GameEngine(log: new Logger(logSink));
        runner = new HeadlessRunner(engine);
        analytics = new Analytics(null, engine.Log);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A number as input stands for a text of that many letters, and a number as expected value
    /// stands for a length. Any other expected value is compared as text.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("short", "short")]
    [InlineData(150, 99)]
    [InlineData("surrogate", 98)]
    public void Param_StringValue_IsCutToNinetyNineUnitsWithoutSplittingPairs(object? input, object expected)
    {
        // The emoji takes two UTF-16 units, at indexes 98 and 99. A plain cut at 99 would keep
        // only its first half, so the cut has to move back to 98.
        var text = input switch
        {
            int count => new string('a', count),
            "surrogate" => new string('a', 98) + "😀" + "tail",
            _ => (string?)input,
        };

        var value = new Analytics.Param("p", text).StringValue!;

        if (expected is int length)
        {
            Assert.Equal(length, value.Length);
            Assert.False(char.IsHighSurrogate(value[^1]));
        }
        else
        {
            Assert.Equal(expected, value);
        }
    }

    [Fact]
    public void TrySend_BeforeWrappersAndDuringCheck_HoldsEventsThenDeliversInOrder()
    {
        // Added before Start, so there is no back end yet and the queue must hold them in order.
        analytics.AddEvent("first", new Analytics.Param(Analytics.ParamType.Index, 3L));
        analytics.AddEvent(Analytics.EventType.LevelStart, new Analytics.Param(Analytics.ParamType.LevelName, "L"));
        analytics.AddEvent("empty");

        analytics.Start(new AnalyticsBackendWrapper(isDummy: false, backend, engine), engine.Scene.CreateObject("s").AddComponent<AttributionWrapper>());
        // Start alone delivers nothing, since the back end's check has not finished.
        Assert.Empty(backend.Events);
        Assert.Equal(3, analytics.QueuedCount);

        // The frame lets the check complete; the queue can be sent only after that.
        runner.RunFrame();
        analytics.TrySend();

        Assert.Equal(["first index=3", "level_start level_name=L", "empty"], backend.Events);
    }

    /// <summary>
    /// A failing event is taken off the queue and not retried, so it cannot block the ones behind
    /// it. The failure is logged once at Error level, naming the event, and not as an exception.
    /// </summary>
    [Fact]
    public void TrySend_DeliveryThrows_LogsErrorAndGoesOn()
    {
        StartReady();
        backend.ThrowOnEvent = "bad";

        analytics.AddEvent("a");
        analytics.AddEvent("bad");
        analytics.AddEvent("c");

        Assert.Equal(["a", "c"], backend.Events);
        Assert.Equal(0, analytics.QueuedCount);
        var error = Assert.Single(logSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("bad", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, logSink.Count(LogLevel.Exception));
    }

    [Fact]
    public void SetUserProperty_OverLongPairs_AreLoggedAndSkippedOnceAndEventsFlow()
    {
        StartReady();

        // A key of 25 characters and a value of 37 are both too long. Each costs one error and
        // only its own pair; the valid pairs around them still go out.
        analytics.SetUserProperty(
        [
            new("test_group_0", "LevelTable_006_ballrider"),
            new(new string('k', 25), "v"),
            new("test_group_2", new string('v', 37)),
            new("test_group_3", "EscapeMode_1"),
        ]);
        // Properties are accepted once, so this second call is ignored without a further error.
        analytics.SetUserProperty([new("late", "x")]);
        analytics.AddEvent("after");

        Assert.Equal([("test_group_0", "LevelTable_006_ballrider"), ("test_group_3", "EscapeMode_1")], backend.UserProperties);
        Assert.Equal(2, logSink.Count(LogLevel.Error));
        Assert.Equal(["after"], backend.Events);
    }

    [Fact]
    public void TrySend_BackEndUnavailable_DropsEventsAndProperties()
    {
        // Set before StartReady, because the check made there reads the status.
        backend.Status = BackendStatus.Unavailable;
        StartReady();

        analytics.SetUserProperty([new("k", "v")]);
        analytics.AddEvent("lost");

        Assert.Empty(backend.Events);
        Assert.Empty(backend.UserProperties);
        // Nothing is kept for later: with the back end unavailable the queue is emptied, so it
        // cannot grow without end.
        Assert.Equal(0, analytics.QueuedCount);
    }

    /// <summary>
    /// Runs one frame after Start so that the back end's check is over when the test goes on.
    /// </summary>
    private void StartReady()
    {
        analytics.Start(new AnalyticsBackendWrapper(isDummy: false, backend, engine), engine.Scene.CreateObject("s").AddComponent<AttributionWrapper>());
        runner.RunFrame();
    }
}
