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

/// <summary>The store's in-app review service: ask for a review flow, then launch it.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>URL text helpers shared by the review components.</summary>
public static class ReviewUrls
{
    /// <summary>Percent-encodes URL text (spaces as %20, never "+"), for mailto subjects and bodies.</summary>
    public static string EscapeURL(string? value) => Uri.EscapeDataString(value ?? "");

    public static string Mailto(string developerEmail, string subject, string body)
        => "mailto:" + (developerEmail ?? "").Trim() + "?subject=" + subject + "&body=" + body;
}
