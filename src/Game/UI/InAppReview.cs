namespace MissingPiece.Game.UI;

using MissingPiece.SDK.UI;

/// <summary>
/// Store review for the rating prompt. The desktop has no store: the review request fails with
/// an error code name (raised on <see cref="InAppReviewBase.OnError"/>) and nothing is opened.
/// </summary>
public sealed class InAppReview : InAppReviewBase
{
    public bool Reviewed
    {
        get => ReviewedValue;
        set => ReviewedValue = value;
    }

    protected override string RequestLogLine => "InAppReview request flow...";

    protected override string MailSubject(string productName) => EscapeURL(productName);
}
