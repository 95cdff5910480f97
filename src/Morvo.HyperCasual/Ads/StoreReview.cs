using System.Collections;
using System.Globalization;
using Morvo.HyperCasual.Ads;
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;

namespace Morvo;

/// <summary>The in-app review request: ask for the review flow, then launch it. Errors are logged; either way the request counts as made.</summary>
public static class StoreReview
{
    public static IEnumerator CoRequestReview(IReviewService service, Logger log, Action? onEnd = null)
    {
        log.Info("CoAndroidReview: RequestReviewFlow()");
        var request = service.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.ErrorCode != 0)
        {
            log.Error("RequestReviewFlow Error: " + request.ErrorCode.ToString(CultureInfo.InvariantCulture));
            onEnd?.Invoke();
            yield break;
        }

        var launch = service.LaunchReviewFlow(request.Result);
        log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launch.IsDone)
        {
            yield return null;
        }

        if (launch.ErrorCode != 0)
        {
            log.Error("LaunchReviewFlow Error: " + launch.ErrorCode.ToString(CultureInfo.InvariantCulture));
        }

        log.Info("CoAndroidReview end : " + launch.ErrorCode.ToString(CultureInfo.InvariantCulture));
        onEnd?.Invoke();
    }

    /// <summary>Runs the request as a routine of <paramref name="host"/>.</summary>
    public static void RequestReview(Component host, IReviewService service, Action? onEnd = null)
        => host.StartRoutine(CoRequestReview(service, host.Engine.Log, onEnd));
}
