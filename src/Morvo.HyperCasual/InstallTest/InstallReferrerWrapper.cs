/*
 * Turns one answer from the install-referrer service into a single reading that can be serialized.
 * The constructor hands a listener to the platform, which stores the answer there on the main
 * thread; the owner polls TryGetResult until that answer is in. The first poll after it builds a
 * Result, with device facts on success or an error text on failure, and drops the listener and
 * client. Later polls therefore return null, so the caller must keep the reading it was given.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// Reads the install referrer and a few device facts once: the connection starts on
/// construction, <see cref="TryGetResult"/> gives the reading once the service has answered.
/// Only whether an advertising id was found is ever logged, never the id.
/// </summary>
public sealed class InstallReferrerWrapper
{
    private readonly Logger log;
    private readonly ApplicationInfo application;
    /// <summary>
    /// Set together with the client once the connection has started, and cleared together when the
    /// reading is handed out; null means there is nothing to wait for.
    /// </summary>
    private Listener? listener;
    private IInstallReferrerPlatform? client;

    public InstallReferrerWrapper(IInstallReferrerPlatform platform, ApplicationInfo application, Logger log)
    {
        this.log = log;
        this.application = application;
        try
        {
            var created = new Listener();
            platform.StartConnection(created);
            // The fields are set only after StartConnection returns: if it throws, both stay null
            // and TryGetResult keeps returning null instead of raising an error.
            listener = created;
            client = platform;
            log.Info("InstallReferrerWrapper: startConnection called");
        }
        catch (Exception e)
        {
            log.Error("InstallReferrerWrapper init exception: " + e.Message);
        }
    }

    /// <summary>The reading, or none while the service has not answered (or never will).</summary>
    public Result? TryGetResult()
    {
        if (listener is null || client is null || !listener.Done)
        {
            return null;
        }

        Result result;
        try
        {
            // A null code also takes this branch, which happens when the service disconnected
            // before answering; the error text then ends without a number. The desktop platform's
            // answer of 2 gives "ResponseCode: 2".
            if (listener.ResponseCode is not 0)
            {
                client.EndConnection();
                result = new Result { Error = "ResponseCode: " + listener.ResponseCode?.ToString(CultureInfo.InvariantCulture) };
            }
            else if (client.GetInstallReferrer() is { } details)
            {
                // The details are already held here, so the connection can be closed before the
                // device facts are gathered. If closing throws, the catch blocks below turn the
                // reading into an error.
                client.EndConnection();
                log.Info("InstallReferrerWrapper: GAID not available on this platform");
                result = DeviceFacts(details);
            }
            else
            {
                client.EndConnection();
                result = new Result { Error = "ReferrerDetails null" };
            }
        }
        catch (Exception e) when (e is ExternalException)
        {
            result = new Result { Error = "AndroidJavaException: " + e.Message };
        }
        catch (Exception e)
        {
            result = new Result { Error = "Exception: " + e.Message };
        }

        // Reached on success and on failure alike, so a failed reading is reported once and not
        // retried by this object.
        listener = null;
        client = null;
        log.Info("InstallReferrerWrapper done : " + (result.Error is null ? "referrer read" : result.Error));
        return result;
    }

    private Result DeviceFacts(InstallReferrerDetails details)
    {
        var result = new Result
        {
            installReferrer = details.InstallReferrer,
            referrerClickTimestampSeconds = details.ReferrerClickTimestampSeconds.ToString(CultureInfo.InvariantCulture),
            installBeginTimestampSeconds = details.InstallBeginTimestampSeconds.ToString(CultureInfo.InvariantCulture),
        };
        // Facts that may be unavailable are read through Guard, so one failing lookup leaves its
        // fallback and the rest of the reading survives.
        result.packageName = Guard(() => application.Identifier, "");
        result.appVersion = Guard(() => application.Version, "");
        result.osVersion = Guard(() => RuntimeInformation.OSDescription, "");
        result.deviceModel = "";
        // Language and region are joined by an underscore, so the culture ja-JP gives "ja_JP". A
        // culture without a region, such as the invariant one, makes RegionInfo throw, and the
        // locale stays "".
        result.locale = Guard(() => CultureInfo.CurrentCulture.TwoLetterISOLanguageName + "_" + new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName, "");
        result.carrier = "";
        result.screenWidth = application.ScreenWidth;
        result.screenHeight = application.ScreenHeight;
        // A ratio to 96 dots per inch: 144 gives 1.5.
        result.screenDensity = application.Dpi / 96f;
        result.cpuCores = Environment.ProcessorCount;
        // Shifting by 30 bits divides by 1,073,741,824 and drops the fraction: a drive of
        // 500,107,862,016 bytes is reported as 465.
        result.externalStorageTotalGb = Guard(() => (int)(StorageDrive().TotalSize >> 30), 0);
        result.externalStorageFreeGb = Guard(() => (int)(StorageDrive().AvailableFreeSpace >> 30), 0);
        result.timezone = Guard(() => TimeZoneInfo.Local.Id, "");
        return result;
    }

    /// <summary>
    /// Picks the drive by the root of the data directory, or of the program's own folder when none
    /// is set. It may throw, so it is called inside Guard.
    /// </summary>
    private DriveInfo StorageDrive()
    {
        var folder = string.IsNullOrEmpty(application.DataDirectory) ? AppContext.BaseDirectory : application.DataDirectory;
        return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder))!);
    }

    /// <summary>
    /// Swallows only the listed exception types; anything else reaches TryGetResult and replaces
    /// the whole reading with an error.
    /// </summary>
    private static T Guard<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            return fallback;
        }
    }

    /// <summary>The service's answer, delivered on the main thread.</summary>
    public sealed class Listener
    {
        public int? ResponseCode { get; private set; }

        public bool Disconnected { get; private set; }

        /// <summary>
        /// Either callback ends the wait, so a lost connection cannot keep the owner polling
        /// forever.
        /// </summary>
        public bool Done => ResponseCode is not null || Disconnected;

        public void OnInstallReferrerSetupFinished(int responseCode) => ResponseCode = responseCode;

        public void OnInstallReferrerServiceDisconnected() => Disconnected = true;
    }

    /// <summary>The reading as sent: the referrer and the device facts; <see cref="Error"/> instead when reading failed.</summary>
    public sealed class Result
    {
        public string installReferrer = "";
        public string referrerClickTimestampSeconds = "";
        public string installBeginTimestampSeconds = "";

        /// <summary>
        /// Left out of the JSON while null, unlike the other fields, which are written even when
        /// empty.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? gaid;

        public string packageName = "";
        public string appVersion = "";
        public string osVersion = "";
        public string deviceModel = "";
        public string locale = "";
        public string carrier = "";
        public int screenWidth;
        public int screenHeight;
        public float screenDensity;
        public int cpuCores;
        public int externalStorageTotalGb;
        public int externalStorageFreeGb;
        public string timezone = "";

        [JsonIgnore]
        public string? Error { get; set; }
    }
}
