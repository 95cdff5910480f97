using System.Text;
using System.Text.Json;
using Slowblade.Engine.Core;
using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// Reports a few install-test events (first open, session start, engagement, level events, the
/// install referrer and events forwarded by name) to the deployment's install-test server, as
/// JSON over HTTPS with the deployment's key, under a random user id kept in its own record. In a
/// program that carries an analytics back end it posts nothing, but still keeps its id and reads
/// the referrer. The install referrer is read once per installation; its post is retried every
/// <see cref="engagementEventInterval"/> until the server takes it, and only then is it recorded
/// as sent. Neither the key nor the user id is ever logged.
/// </summary>
public sealed class CpiTestKit : Component, IUpdatable
{
    public const string SaveDataKey = "Morvo.HyperCasual.CpiTestKit.SaveData";

    /// <summary>Seconds used for an engagement interval of 0 or less.</summary>
    public const float FallbackInterval = 30f;

    public string appNamePostfix = "";
    public float engagementEventInterval = 30f;

    /// <summary>The browser build's adapter; set only there, where the page gets the level and engagement events too.</summary>
    public BrowserAnalyticsWrapper? webglCpiTestKit;

    private bool started;
    private float time;
    private float retryTime;
    private long lastUpdateFrame = long.MinValue;
    private SaveData? saveData;
    private bool mustUseAnalyticsBackend;
    private InstallReferrerWrapper? installReferrerWrapper;
    private string? pendingReferrer;
    private bool referrerInFlight;
    private InstallTestDeployment? deployment;
    private bool warnedUnconfigured;

    /// <summary>Whether the program carries an analytics back end; by default, whether the local back end's type is found by name.</summary>
    public Func<bool> AnalyticsBackendPresence { get; set; } = static () => Type.GetType("Morvo.HyperCasual.Reporting.LocalAnalyticsBackend, Morvo.HyperCasual") is not null;

    /// <summary>The server and key; by default read at start from the environment or the user's profile.</summary>
    public Func<InstallTestDeployment?> DeploymentSource { get; set; } = LoadDeployment;

    /// <summary>How posts travel; the HTTPS transport on the engine's dispatcher unless set.</summary>
    public IInstallTestTransport? Transport { get; set; }

    /// <summary>The platform's install-referrer service; the desktop's (always absent) unless set.</summary>
    public IInstallReferrerPlatform? ReferrerPlatform { get; set; }

    /// <summary>The stored settings the record lives in; the engine's registered store unless set.</summary>
    public ISaveStore? Store { get; set; }

    /// <summary>The record, once started.</summary>
    public SaveData? Record => saveData;

    public bool Started => started;

    /// <summary>Whether a referrer reading is still waiting for the server.</summary>
    public bool ReferrerPending => pendingReferrer is not null;

    /// <summary>Starts once: reads (or makes) the record, posts "first_open" for a new one and "session_start", and starts the referrer reading unless it was sent.</summary>
    public void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        started = true;
        mustUseAnalyticsBackend = AnalyticsBackendPresence();
        Engine.Log.Info("CpiTestKit: mustUseAnalyticsBackend=" + (mustUseAnalyticsBackend ? "True" : "False"), this);
        if (!mustUseAnalyticsBackend)
        {
            deployment = DeploymentSource();
        }

        var store = StoreOrDefault();
        var text = store.GetString(SaveDataKey);
        var firstStart = false;
        if (!string.IsNullOrEmpty(text) && RecordJson.TryDeserialize<SaveData>(text, out var read, out var error) && UuidText.IsValid(read.userId))
        {
            saveData = read;
        }
        else
        {
            if (!string.IsNullOrEmpty(text))
            {
                Engine.Log.Error("CpiTestKit: the stored record is unreadable; starting a new one.", this);
            }

            firstStart = true;
            saveData = new SaveData { appNamePostfix = appNamePostfix, userId = UuidText.New() };
        }

        if (firstStart)
        {
            Post("first_open", "");
        }

        if (!saveData.sentInstallReferrer)
        {
            installReferrerWrapper = new InstallReferrerWrapper(ReferrerPlatform ?? new DesktopInstallReferrerPlatform(Engine.Dispatcher), Engine.Application, Engine.Log);
        }

        Post("session_start", "");
        if (firstStart)
        {
            SaveRecord();
        }
    }

    public void SendEvent(string key)
    {
        EnsureStarted();
        Post(key, "");
    }

    public void OnLevelStart()
    {
        EnsureStarted();
        webglCpiTestKit?.OnLevelStart();
        Post("level_start", "");
    }

    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        webglCpiTestKit?.OnLevelEnd();
        Post("level_end", "");
        if (justLooped)
        {
            webglCpiTestKit?.OnLevelLoop();
            Post("level_loop", "");
        }
    }

    public void Update()
    {
        EnsureStarted();
        var frame = Engine.Time.FrameCount;
        if (frame == lastUpdateFrame)
        {
            return;
        }

        lastUpdateFrame = frame;
        var interval = engagementEventInterval > 0f ? engagementEventInterval : FallbackInterval;
        var dt = MathF.Min(Engine.Time.UnscaledDeltaTime, 0.05f);
        time += dt;
        if (time >= interval)
        {
            webglCpiTestKit?.OnUpdateEngagament();
            Post("engagement", "");
            time -= interval;
        }

        if (installReferrerWrapper?.TryGetResult() is { } result)
        {
            installReferrerWrapper = null;
            if (result.Error is null)
            {
                pendingReferrer = JsonSerializer.Serialize(result, RecordJson.Options);
                retryTime = 0f;
                PostReferrer();
            }
        }
        else if (pendingReferrer is not null && !referrerInFlight)
        {
            retryTime += dt;
            if (retryTime >= interval)
            {
                retryTime = 0f;
                PostReferrer();
            }
        }
    }

    /// <summary>The request body of an event: members in order, all strings.</summary>
    public string BuildBody(string key, string parameterJson)
    {
        var record = saveData ?? new SaveData();
        var name = Engine.Application.ProductName + (string.IsNullOrEmpty(record.appNamePostfix) ? "" : "_" + record.appNamePostfix);
        return JsonSerializer.Serialize(new EventBody { userId = record.userId, applicationName = name, eventName = key, parameters = parameterJson }, RecordJson.Options);
    }

    private void PostReferrer()
    {
        if (mustUseAnalyticsBackend)
        {
            // The back end carries the install facts; the reading needs no post to count as done.
            MarkReferrerSent();
            return;
        }

        if (deployment is null)
        {
            WarnUnconfigured();
            return;
        }

        referrerInFlight = true;
        Send("install_referrer", pendingReferrer!, (ok, error) =>
        {
            referrerInFlight = false;
            if (ok)
            {
                MarkReferrerSent();
            }
            else
            {
                Engine.Log.Error("Error: " + error + " (install_referrer kept; retried in " + engagementEventInterval + " s)", this);
            }
        });
    }

    private void MarkReferrerSent()
    {
        pendingReferrer = null;
        if (saveData is not null)
        {
            saveData.sentInstallReferrer = true;
            SaveRecord();
        }
    }

    private void Post(string key, string parameterJson)
    {
        if (mustUseAnalyticsBackend)
        {
            return;
        }

        if (deployment is null)
        {
            WarnUnconfigured();
            return;
        }

        Send(key, parameterJson, (ok, error) =>
        {
            if (!ok)
            {
                Engine.Log.Error("Error: " + error, this);
            }
        });
    }

    private void Send(string key, string parameterJson, Action<bool, string> done)
    {
        var body = Encoding.UTF8.GetBytes(BuildBody(key, parameterJson));
        (Transport ??= new HttpsInstallTestTransport(Engine.Dispatcher)).Post(deployment!, body, done);
    }

    private void WarnUnconfigured()
    {
        if (!warnedUnconfigured)
        {
            warnedUnconfigured = true;
            Engine.Log.Warning("CpiTestKit: no install-test server configured; events are not posted.", this);
        }
    }

    private void SaveRecord()
    {
        var store = StoreOrDefault();
        store.SetString(SaveDataKey, RecordJson.Serialize(saveData));
        if (!store.Flush())
        {
            Engine.Log.Error("CpiTestKit: the record could not be written.", this);
        }
    }

    private ISaveStore StoreOrDefault() => Store ??= Engine.Services.Get<ISaveStore>() ?? new EngineSaveStore(Engine.Settings);

    private static InstallTestDeployment? LoadDeployment()
        => InstallTestDeployment.Load(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), out _);

    protected override void OnDestroy() => (Transport as IDisposable)?.Dispose();

    /// <summary>The kit's stored record.</summary>
    public sealed class SaveData
    {
        public string appNamePostfix = "";
        public string userId = "";
        public bool sentInstallReferrer;
    }

    /// <summary>One event as posted.</summary>
    public sealed class EventBody
    {
        public string userId = "";
        public string applicationName = "";
        public string eventName = "";
        public string parameters = "";
    }
}
