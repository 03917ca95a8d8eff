using MissingPiece.Engine;

namespace MissingPiece.Game;

/// <summary>Store review. The desktop has no store; the request fails and opens nothing.</summary>
public sealed class InAppReview : Behaviour
{
    public bool Reviewed { get; set; }
    public void Init(string developerEmail, string androidStoreUrl, string iosStoreUrl) { Reviewed = PlayerPrefs.GetInt("inAppReviewComplete", 0) == 1; }
}
