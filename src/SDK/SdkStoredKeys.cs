namespace MissingPiece.SDK;

/// <summary>
/// Every preference key the SDK writes. Players' saved data is stored under these strings: never
/// rename one, and never reuse a retired one. New SDK keys go here (not in the game's
/// <c>StoredKeys</c>), so the SDK keeps building without the game.
/// </summary>
public static class SdkStoredKeys
{
    /// <summary>Set once the player has been through the rating prompt (int 1/0).</summary>
    public const string InAppReviewComplete = "inAppReviewComplete";
}
