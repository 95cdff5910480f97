/*
 * Finishes the two review steps from per-frame updates, without contacting a store.
 * RequestReviewFlow and LaunchReviewFlow only hand out pending operations; Update completes them
 * later, which suits a caller such as StoreReview.CoRequestReview that polls IsDone. The launch,
 * its notice canvas and noticeTime belong together: the notice comes down in the same update that
 * completes the launch.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ads;

/// <summary>
/// The desktop build's review service: the request succeeds on the next frame, and the launch
/// shows a small notice that takes no input for <see cref="noticeSeconds"/> before it succeeds.
/// </summary>
public sealed class LocalReviewService : Component, IReviewService, IUpdatable
{
    public const string NoticeText = "Store review isn't available in this build";

    public float noticeSeconds = 2f;
    public int sortingOrder = 950;

    private ReviewOperation? request;
    private ReviewOperation? launch;
    private Canvas? notice;
    private float noticeTime;
    private long requestFrame;

    public bool NoticeShown => notice.IsAlive();

    public ReviewOperation RequestReviewFlow()
    {
        request = new ReviewOperation();
        // Stamping the frame keeps Update from completing the request in the frame that made it:
        // asked in frame 100, it is done in 101 at the earliest.
        requestFrame = Engine.Time.FrameCount;
        return request;
    }

    public ReviewOperation LaunchReviewFlow(object? reviewInfo)
    {
        launch = new ReviewOperation();
        noticeTime = 0f;
        // A notice still on screen is reused, with only its timer restarted.
        if (!notice.IsAlive())
        {
            notice = Engine.UI.CreateCanvas("ReviewNotice", sortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
            var panel = AdCardBuilder.AddPanel(notice.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), new Vector2(0f, -520f), new Color(0.1f, 0.12f, 0.16f, 0.9f), raycastTarget: false);
            AdCardBuilder.AddLabel(panel.Transform, NoticeText, 52, new Color(0.95f, 0.95f, 0.95f, 1f));
        }

        return launch;
    }

    public void Update()
    {
        if (request is { IsDone: false } && Engine.Time.FrameCount > requestFrame)
        {
            request.Complete(0, "local");
        }

        if (launch is { IsDone: false })
        {
            noticeTime += Engine.Time.UnscaledDeltaTime;
            if (noticeTime >= noticeSeconds)
            {
                if (notice.IsAlive())
                {
                    GameObject.Destroy(notice.GameObject);
                    // Cleared so that the next launch builds a new canvas.
                    notice = null;
                }

                launch.Complete(0);
            }
        }
    }
}
