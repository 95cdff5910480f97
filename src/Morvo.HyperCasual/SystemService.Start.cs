using System.Collections;
using System.Globalization;
using System.Reflection;
using Morvo.HyperCasual.InstallTest;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Total play seconds after which one in-app review is requested.</summary>
    public int reviewRequestTimeInSeconds = 1200;

    /// <summary>Value given to <see cref="Spike"/> at start.</summary>
    public float spikeInitialValue = 1f;

    /// <summary>Per-frame decay of <see cref="Spike"/>, clamped to [0, 1] where used.</summary>
    public float spikeDecay = 0.06666667f;

    /// <summary>Exponent k of the frame-spike statistic.</summary>
    public float spikePowK = 4f;

    /// <summary>Play seconds between two engagement events.</summary>
    public int engagementIntervalSeconds = 30;

    private IReadOnlyList<AbTestEntry?>? lastSetAbTestEntries;
    private Analytics? analytics;
    private AnalyticsBackendWrapper? backend;
    private AttributionWrapper? attribution;
    private bool started;
    private int physicalWidth;
    private int physicalHeight;
    private float physicalDpi;

    /// <summary>The event queue for the game's own events; created by <see cref="ManualStart"/>.</summary>
    public Analytics Analytics => analytics ?? throw new InvalidOperationException("SystemService.ManualStart has not run yet.");

    /// <summary>The back end behind the analytics wrapper; the local file back end in the data directory unless set before start.</summary>
    public IAnalyticsBackend? AnalyticsBackend { get; set; }

    /// <summary>The assembly whose <see cref="AdKeys"/> subclass supplies the keys (the game's own); none gives the empty keys.</summary>
    public Assembly? GameAssembly { get; set; }

    /// <summary>Resource path of the text asset holding the build number.</summary>
    public const string BuildVersionPath = "Morvo/buildVersion";

    /// <summary>The build number read at start; 0 when there is none or it is not a decimal integer.</summary>
    public int BuildVersion { get; private set; }

    /// <summary>Screen size in pixels and dots per inch, read at start.</summary>
    public (int Width, int Height, float Dpi) PhysicalScreen => (physicalWidth, physicalHeight, physicalDpi);

    /// <summary>
    /// Start-up, once, before any other call: loads (or makes) the save record and queues
    /// "mv_first_open" for a new one, draws the A/B groups when none are assigned (saving the
    /// record), hooks the log and the application notifications, and starts the analytics wrappers
    /// in a routine. Events queued here wait in the analytics queue until the wrappers are up.
    /// </summary>
    public void ManualStart(IEnumerable<AbTestEntry?>? abTestEntries, Action? onTestGroupAssign = null, CpiTestKit? cpiTestKit = null)
    {
        if (started)
        {
            Engine.Log.Error("SystemService.ManualStart: called twice; ignored.", this);
            return;
        }

        started = true;
        lastSetAbTestEntries = abTestEntries is null ? null : new List<AbTestEntry?>(abTestEntries);
        analytics = new Analytics(cpiTestKit, Engine.Log);

        var application = Engine.Application;
        Engine.Time.TargetFrameRate = (int)(application.RefreshRate + 0.5f);
        Engine.Log.Info("SystemService.ManualStart: refreshRate=" + Engine.Time.TargetFrameRate.ToString(CultureInfo.InvariantCulture), this);
        physicalWidth = application.ScreenWidth;
        physicalHeight = application.ScreenHeight;
        physicalDpi = application.Dpi;

        if (!LoadSaveData(resolutionSettings.defaultPipelineDpi))
        {
            CurrentSaveData.firstOpenTime = Engine.WallClock.UtcNow.ToString("G", CultureInfo.InvariantCulture);
            var installTime = GetInstallTimestamp([AppContext.BaseDirectory, Engine.Assets.ContentRoot], Engine.Log);
            analytics.AddEvent("mv_first_open", new Analytics.Param("install_time", installTime));
        }

        StartResolution();

        // Counted from the loaded play time: otherwise a returning player's first frame would
        // report an engagement for every interval played in earlier runs.
        lastSendTotalPlayTime = CurrentSaveData.totalPlayTime;

        if (!CurrentSaveData.testGroupAssigned)
        {
            InitializeAbTests(lastSetAbTestEntries);
            onTestGroupAssign?.Invoke();
        }

        StartDebug();
        Engine.Log.MessageLogged += OnLogReceived;
        application.PauseChanged += OnApplicationPause;
        application.LowMemory += OnLowMemory;

        StartAdsAndSound();
        StartRoutine(CoStart());
        Spike = spikeInitialValue;
    }

    protected override void OnDestroy()
    {
        if (!started)
        {
            return;
        }

        Engine.Log.MessageLogged -= OnLogReceived;
        Engine.Application.PauseChanged -= OnApplicationPause;
        Engine.Application.LowMemory -= OnLowMemory;
    }

    /// <summary>
    /// Install time in microseconds since 1970 (whole seconds): the earliest creation time among
    /// <paramref name="directories"/>; a missing or unreadable one counts as 0 and the result with
    /// no usable reading is <see cref="long.MaxValue"/>.
    /// </summary>
    internal static long GetInstallTimestamp(IReadOnlyList<string> directories, Logger log)
    {
        var result = long.MaxValue;
        foreach (var directory in directories)
        {
            long value = 0;
            try
            {
                if (Directory.Exists(directory))
                {
                    var created = Directory.GetCreationTimeUtc(directory);
                    var seconds = (long)(created - DateTime.UnixEpoch).TotalSeconds;
                    value = seconds > 0 ? seconds * 1_000_000L : 0L;
                    log.Info("Install time: " + directory + " was created " + created.ToString("O", CultureInfo.InvariantCulture) + " (" + value.ToString(CultureInfo.InvariantCulture) + " µs).");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Exception(e);
            }

            if (value != 0 && value < result)
            {
                result = value;
            }
        }

        return result;
    }

    private IEnumerator CoStart()
    {
        var keys = AdKeys.Instantiate(GameAssembly, Engine.Log);
        if (adService.IsAlive())
        {
            yield return adService.CoStart(this, analytics!, keys);
        }

        attribution = GameObject.GetOrAddComponent<AttributionWrapper>();
        attribution.ManualStart(keys);
        AnalyticsBackend ??= new LocalAnalyticsBackend(Engine.Application.DataDirectory, Engine.Log);
        backend = new AnalyticsBackendWrapper(isDummy: adService.IsAlive() && adService.IsInChina, AnalyticsBackend, Engine);
        analytics!.Start(backend, attribution);

        var groups = CurrentSaveData.testGroupValues;
        var pairs = new List<KeyValuePair<string, string>>(groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            pairs.Add(new("test_group_" + i.ToString(CultureInfo.InvariantCulture), groups[i]));
        }

        analytics.SetUserProperty(pairs);
        BuildVersion = Engine.Assets.TryLoad<Slowblade.Engine.Assets.TextAsset>(BuildVersionPath, out var build) && build is not null
            && int.TryParse(build.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
    }
}
