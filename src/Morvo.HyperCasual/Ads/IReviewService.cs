namespace Morvo.HyperCasual.Ads;

/// <summary>The platform's in-app review service.</summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}
