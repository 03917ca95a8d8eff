namespace MissingPiece.SDK.UI;

/// <summary>
/// The review service where there is no store. By default the request fails with
/// <see cref="ReviewErrorCode.PlayStoreNotFound"/>, as on a desktop; tests set the request's and the
/// launch's outcomes and read how often each was asked for.
/// </summary>
public sealed class StandInReviewService : IReviewService
{
    public ReviewErrorCode requestError = ReviewErrorCode.PlayStoreNotFound;
    public ReviewErrorCode launchError = ReviewErrorCode.NoError;

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    /// <summary>The desktop's service: no store, every request fails.</summary>
    public static StandInReviewService Desktop() => new();

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Finish(requestError == ReviewErrorCode.NoError ? new ReviewInfo { token = "stand-in" } : null, requestError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var op = new ReviewOperation<bool>();
        op.Finish(launchError == ReviewErrorCode.NoError, launchError);
        return op;
    }
}
