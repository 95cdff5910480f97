/*
 * Tests the install-test kit without a network: which events it posts, in what order and with what
 * body, and what it stores between runs. KitRun assembles an engine, a kit and its replaceable
 * services; RecordingTransport keeps each posted body and answers at once, and ScriptedReferrer
 * plays the referrer service. A test sets the script, runs frames on the simulated clock, then
 * compares Events, Stored or the log. Passing one store to two runs imitates a restart. The
 * deployment tests at the end check address and key validation and where the settings come from.
 */
using System.Text;
using System.Text.Json;
using Morvo.HyperCasual.InstallTest;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Morvo.HyperCasual.Tests.InstallTest;

public sealed class CpiTestKitTests
{
    /// <summary>
    /// A key that InstallTestDeployment accepts. The server tests use it too, and search the logs
    /// for it.
    /// </summary>
    public const string Key = "abcdefghij-klmnopqrst-uvwxyz0123-456789";

    /// <summary>A headless engine with a kit on an in-memory store, a recording transport and a scripted referrer service.</summary>
    internal sealed class KitRun : IDisposable
    {
        /// <summary>
        /// The kit's services are replaced right after AddComponent, before any frame runs, so
        /// tests may still change them until their first frame or level call. The transport is a
        /// factory because a real one needs the dispatcher of the engine created here.
        /// </summary>
        public KitRun(MemorySaveStore? store = null, bool backend = false, Func<GameEngine, IInstallTestTransport>? transport = null, float interval = 30f, double frameTime = 0.05)
        {
            Engine = new GameEngine(new ManualClock(), new Logger(Log));
            Runner = new HeadlessRunner(Engine, frameTime);
            Store = store ?? new MemorySaveStore();
            Kit = Engine.Scene.CreateObject("Kit").AddComponent<CpiTestKit>();
            Kit.engagementEventInterval = interval;
            Kit.Store = Store;
            Kit.AnalyticsBackendPresence = () => backend;
            Kit.DeploymentSource = () => InstallTestDeployment.Create("https://127.0.0.1:9/send-event", Key, out _);
            Kit.Transport = transport?.Invoke(Engine) ?? Transport;
            Kit.ReferrerPlatform = Referrer;
        }

        public GameEngine Engine { get; }
        public HeadlessRunner Runner { get; }
        public MemorySaveStore Store { get; }
        public CpiTestKit Kit { get; }
        public MemoryLogSink Log { get; } = new();
        public RecordingTransport Transport { get; } = new();
        public ScriptedReferrer Referrer { get; } = new();

        /// <summary>
        /// Event names in the order of posting, read anew from the recorded bodies at each call.
        /// </summary>
        public string[] Events => Transport.Bodies.ConvertAll(b => b.GetProperty("eventName").GetString()!).ToArray();

        /// <summary>
        /// Parses the store's current text at each read, so it shows what was saved and not the
        /// kit's memory; null when nothing is stored. IncludeFields is needed for public fields,
        /// which the serializer skips by default.
        /// </summary>
        public CpiTestKit.SaveData? Stored => Store.GetString(CpiTestKit.SaveDataKey) is { Length: > 0 } text ? JsonSerializer.Deserialize<CpiTestKit.SaveData>(text, new JsonSerializerOptions { IncludeFields = true }) : null;

        public void Dispose() => Engine.Dispose();
    }

    internal sealed class RecordingTransport : IInstallTestTransport
    {
        public List<JsonElement> Bodies { get; } = new();

        /// <summary>Answers to the "install_referrer" posts in order; past the end, and for every other event, a post succeeds.</summary>
        public Queue<bool> ReferrerAnswers { get; } = new();

        /// <summary>
        /// Calls done before returning, so in these tests a post is finished within the same frame
        /// and no waiting is needed.
        /// </summary>
        public void Post(InstallTestDeployment deployment, byte[] utf8JsonBody, Action<bool, string> done)
        {
            var body = JsonDocument.Parse(utf8JsonBody).RootElement.Clone();
            Bodies.Add(body);
            // The order of the conditions matters: an answer is taken from the queue only for an
            // "install_referrer" post, so other events cannot use up the script.
            var ok = body.GetProperty("eventName").GetString() != "install_referrer" || ReferrerAnswers.Count == 0 || ReferrerAnswers.Dequeue();
            done(ok, ok ? "" : "HTTP 500 Internal Server Error");
        }
    }

    internal sealed class ScriptedReferrer : IInstallReferrerPlatform
    {
        /// <summary>
        /// The setup code handed to the listener; null reports a disconnected service instead. The
        /// tests expect a referrer post for 0 with details, and none for 2.
        /// </summary>
        public int? Code { get; set; } = 0;
        public InstallReferrerDetails? Details { get; set; } = new("utm_source=test", 1700000000, 1700000100);
        /// <summary>
        /// Counts the attempts to read the referrer, which shows whether the kit asked at all,
        /// apart from whether it posted.
        /// </summary>
        public int Connections { get; private set; }

        public void StartConnection(InstallReferrerWrapper.Listener listener)
        {
            Connections++;
            if (Code is { } code)
            {
                listener.OnInstallReferrerSetupFinished(code);
            }
            else
            {
                listener.OnInstallReferrerServiceDisconnected();
            }
        }

        public InstallReferrerDetails? GetInstallReferrer() => Details;

        public void EndConnection()
        {
        }
    }

    /// <summary>
    /// A stored record with an id suppresses "first_open"; unreadable text or an empty id counts as
    /// a first start. With an analytics backend present nothing is posted, yet a record with an id
    /// is still saved.
    /// </summary>
    [Theory]
    [InlineData("", false, "first_open session_start")]
    [InlineData("{\"appNamePostfix\":\"\",\"userId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"sentInstallReferrer\":true}", false, "session_start")]
    [InlineData("{not json", false, "first_open session_start")]
    [InlineData("{\"appNamePostfix\":\"\",\"userId\":\"\",\"sentInstallReferrer\":true}", false, "first_open session_start")]
    [InlineData("", true, "")]
    public void Start_StoredRecord_PostsTheStartEventsAndKeepsAValidId(string stored, bool backend, string events)
    {
        var store = new MemorySaveStore();
        if (stored.Length > 0)
        {
            store.SetString(CpiTestKit.SaveDataKey, stored);
        }

        using var run = new KitRun(store, backend);
        // Code 2 yields no referrer, which keeps "install_referrer" out of the expected event
        // list.
        run.Referrer.Code = 2;
        run.Runner.RunFrame();

        Assert.Equal(events, string.Join(' ', run.Events));
        var record = run.Stored!;
        // A new id has to be a lowercase version 4 GUID: the third group starts with 4 and the
        // fourth with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$|^0f8fad5b-d9cb-469f-a165-70867728950e$", record.userId);
        Assert.All(run.Transport.Bodies, b => Assert.Equal(record.userId, b.GetProperty("userId").GetString()));
        Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains(record.userId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "Slowblade")]
    [InlineData("ß-版", "Slowblade_ß-版")]
    public void Body_MembersInOrderAllStrings_PostfixJoinedWithUnderscore(string postfix, string applicationName)
    {
        using var run = new KitRun();
        // Set before the first frame because the start events already carry the name. An empty
        // postfix adds no underscore.
        run.Kit.appNamePostfix = postfix;
        run.Referrer.Code = 2;
        run.Runner.RunFrame();

        var body = run.Transport.Bodies[0];
        Assert.Equal(["userId", "applicationName", "eventName", "parameters"], body.EnumerateObject().Select(p => p.Name));
        // Even "parameters" is a string; it holds JSON text of its own, which a reader has to
        // parse a second time.
        Assert.All(body.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal(applicationName, body.GetProperty("applicationName").GetString());
    }

    /// <summary>Engagement counts unscaled frame time capped at 0.05 s per frame; an interval of 0 or less reads as 30 s.</summary>
    [Theory]
    [InlineData(30f, 0.05, 610, 1)]
    [InlineData(30f, 0.05, 590, 0)]
    [InlineData(30f, 10.0, 590, 0)]
    [InlineData(0f, 0.05, 610, 1)]
    [InlineData(-5f, 0.05, 1210, 2)]
    public void Engagement_CappedFrameTime_PostsEveryInterval(float interval, double frameTime, int frames, int engagements)
    {
        using var run = new KitRun(interval: interval, frameTime: frameTime);
        run.Referrer.Code = 2;

        // At 0.05 s a frame, 610 frames make 30.5 s and one event, 590 make 29.5 s and none, and
        // 1210 make 60.5 s and two. Frames of 10 s are cut to 0.05 s, so 590 of them also stay
        // below the interval.
        run.Runner.RunFrames(frames);

        Assert.Equal(engagements, run.Events.Count(e => e == "engagement"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LevelEnd_JustLooped_PostsEndThenLoop_WithOrWithoutTheBrowserAdapter(bool browserAdapter)
    {
        using var run = new KitRun();
        run.Referrer.Code = 2;
        if (browserAdapter)
        {
            run.Kit.webglCpiTestKit = run.Kit.GameObject.AddComponent<BrowserAnalyticsWrapper>();
            // The adapter is attached but not available here, so the events must still go through
            // the kit's transport.
            Assert.False(run.Kit.webglCpiTestKit.Available);
        }

        // No frame has run yet, but the start events are expected ahead of "level_start", so a
        // level call has to bring them out first.
        run.Kit.OnLevelStart();
        // True adds "level_loop" after "level_end"; false posts "level_end" alone.
        run.Kit.OnLevelEnd(true);
        run.Kit.OnLevelEnd(false);

        Assert.Equal("first_open session_start level_start level_end level_loop level_end", string.Join(' ', run.Events));
    }

    /// <summary>
    /// The referrer reading's post: the server's answers in order, the posts of "install_referrer"
    /// seen over 65 s, and whether the record ends up marked as sent.
    /// </summary>
    [Theory]
    [InlineData(0, true, "", 1, true)]
    [InlineData(0, true, "fail", 2, true)]
    [InlineData(0, true, "fail fail fail", 3, false)]
    [InlineData(2, true, "", 0, false)]
    [InlineData(null, true, "", 0, false)]
    [InlineData(0, false, "", 0, false)]
    public void Referrer_PostFailures_RetryEveryIntervalAndMarkSentOnlyOnSuccess(int? code, bool details, string answers, int posts, bool sent)
    {
        using var run = new KitRun(interval: 30f);
        run.Referrer.Code = code;
        run.Referrer.Details = details ? new InstallReferrerDetails("utm_source=test", 1700000000, 1700000100) : null;
        foreach (var answer in answers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            run.Transport.ReferrerAnswers.Enqueue(answer != "fail");
        }

        // With a 30 s interval, 65 s leaves room for attempts near 0, 30 and 60 s. One "fail"
        // therefore gives two posts, the second succeeding on an empty queue; three give three
        // posts and an unsent record.
        run.Runner.RunSeconds(65);

        var referrerPosts = run.Transport.Bodies.Where(b => b.GetProperty("eventName").GetString() == "install_referrer").ToArray();
        Assert.Equal(posts, referrerPosts.Length);
        Assert.Equal(sent, run.Stored!.sentInstallReferrer);
        foreach (var post in referrerPosts)
        {
            using var parameters = JsonDocument.Parse(post.GetProperty("parameters").GetString()!);
            Assert.Equal("utm_source=test", parameters.RootElement.GetProperty("installReferrer").GetString());
            // The timestamps go in as numbers and are posted as strings.
            Assert.Equal("1700000000", parameters.RootElement.GetProperty("referrerClickTimestampSeconds").GetString());
            Assert.False(parameters.RootElement.TryGetProperty("Error", out _));
            Assert.False(parameters.RootElement.TryGetProperty("gaid", out _));
        }
    }

    [Fact]
    public void Referrer_SentOnce_IsNotReadAgainAtTheNextStart()
    {
        var store = new MemorySaveStore();
        using (var first = new KitRun(store))
        {
            first.Runner.RunFrames(2);
            // Marked as sent in the store, which outlives this run and is handed to the next one.
            Assert.True(first.Stored!.sentInstallReferrer);
        }

        using var second = new KitRun(store);
        second.Runner.RunFrames(2);
        // Zero connections shows that the reading itself is skipped, not just the post.
        Assert.Equal(0, second.Referrer.Connections);
        Assert.Equal("session_start", string.Join(' ', second.Events));
    }

    /// <summary>
    /// The refused cases each break one rule: plain http, another path, user info in the address,
    /// and a key that is too short, has a character outside the allowed set or is empty. A port is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/send-event", Key, false)]
    [InlineData("https://127.0.0.1/other", Key, false)]
    [InlineData("https://user@127.0.0.1/send-event", Key, false)]
    [InlineData("https://127.0.0.1/send-event", "short", false)]
    [InlineData("https://127.0.0.1/send-event", "abcdefghij-klmnopqrst-uvwxyz0123-45678!", false)]
    [InlineData("https://127.0.0.1/send-event", "", false)]
    [InlineData("https://127.0.0.1:8443/send-event", Key, true)]
    public void Deployment_OnlyHttpsSendEventAndAWellFormedKey(string url, string key, bool usable)
    {
        var deployment = InstallTestDeployment.Create(url, key, out var reason);

        Assert.Equal(usable, deployment is not null);
        // Neither the reason nor the deployment's text form may contain the key, so printing them
        // does not reveal it.
        Assert.DoesNotContain(Key, reason, StringComparison.Ordinal);
        Assert.DoesNotContain(Key, deployment?.ToString() ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void Deployment_FromTheProfileFileWhenTheEnvironmentHasNone()
    {
        var profile = Path.Combine(Path.GetTempPath(), "slowblade-kit-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(profile, "Slowblade"));
        try
        {
            File.WriteAllText(Path.Combine(profile, InstallTestDeployment.ProfileFileName), "{\"serverUrl\":\"https://127.0.0.1:8443/send-event\",\"apiKey\":\"" + Key + "\"}", Encoding.UTF8);

            // The lookup finds no variable at all, so the address and key come from the file.
            var fromFile = InstallTestDeployment.Load(_ => null, profile, out _);
            // The lookup answers the address variable with a different host and any other name
            // with the key. The file still exists, so this shows that the environment wins.
            var fromEnvironment = InstallTestDeployment.Load(name => name == InstallTestDeployment.UrlVariable ? "https://127.0.0.2/send-event" : Key, profile, out _);

            Assert.Equal("https://127.0.0.1:8443/send-event", fromFile!.Server.ToString());
            Assert.Equal("https://127.0.0.2/send-event", fromEnvironment!.Server.ToString());
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }
}
