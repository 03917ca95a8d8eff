namespace MissingPiece.SDK.UI;

/// <summary>Error codes of the store's in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>What a granted request hands to the launch.</summary>
public sealed class ReviewInfo
{
    public string token = "";
}

/// <summary>An answer of the review service that arrives later; poll <see cref="IsDone"/> from a frame routine.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public void Finish(T? result, ReviewErrorCode error)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The store's in-app review service: ask for a review flow, then launch it.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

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

/// <summary>URL text helpers shared by the review components.</summary>
public static class ReviewUrls
{
    /// <summary>Percent-encodes URL text (spaces as %20, never "+"), for mailto subjects and bodies.</summary>
    public static string EscapeURL(string? value) => Uri.EscapeDataString(value ?? "");

    public static string Mailto(string developerEmail, string subject, string body)
        => "mailto:" + (developerEmail ?? "").Trim() + "?subject=" + subject + "&body=" + body;
}
