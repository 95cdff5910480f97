using System.Text;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Most pieces an exception's stack trace is reported in; the last keeps the rest.</summary>
    public const int MaxTracePieces = 8;

    /// <summary>Text of the last error or exception log message.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>
    /// The engine log's hook. The logger delivers a message logged from inside the hook only after
    /// the hook returns, so the report below (itself an error) updates <see cref="LastError"/>
    /// without re-entering, and never becomes another exception event.
    /// </summary>
    private void OnLogReceived(LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Error:
                LastError = entry.Message;
                break;
            case LogLevel.Exception:
                LastError = entry.Message;
                ReportException(entry.Message, entry.Exception?.StackTrace);
                break;
        }
    }

    private void ReportException(string message, string? stackTrace)
    {
        var pieces = string.IsNullOrEmpty(stackTrace)
            ? []
            : stackTrace.Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
        var parameters = new Analytics.Param[pieces.Length + 1];
        parameters[0] = new Analytics.Param("message", message);
        var report = new StringBuilder("SystemService: sending the error to the analytics back end: ").Append(message).Append('\n');
        for (var i = 0; i < pieces.Length; i++)
        {
            parameters[i + 1] = new Analytics.Param("trace" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), pieces[i]);
            report.Append('\t').Append(parameters[i + 1].CustomName).Append(": ").Append(pieces[i]).Append('\n');
        }

        Engine.Log.Error(report.ToString(), this);
        analytics?.AddEvent("mv_exception", parameters);
    }

    /// <summary>A level that saw an application pause reports frame spike −1.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            levelSpikePowKSum = float.MinValue;
        }
    }

    private void OnLowMemory() => _ = Engine.Assets.ReleaseUnusedAssets();
}
