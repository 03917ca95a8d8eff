namespace MissingPiece.SDK.UI;

/// <summary>The module's copy of the review component (the game uses its own).</summary>
public sealed class InAppReview : InAppReviewBase
{
    public bool Reviewed
    {
        get => ReviewedValue;
        private set => ReviewedValue = value;
    }

    protected override string RequestLogLine => "Google InAppReview request flow...";

    // the module's copy puts the product name in as it is
    protected override string MailSubject(string productName) => productName;
}
