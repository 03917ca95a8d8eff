namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// A named ad slot of the placement table. Callers use <see cref="placement"/> as the key; provider
/// callbacks only know the ad type and are mapped back to the placement shown last for that type.
/// Compared by reference: a show waits for the close of this very object.
/// </summary>
[Serializable]
public sealed class Placement
{
    public string placement = "";
    /// <summary>Where the ad is shown; analytics passes it on. A show may overwrite it.</summary>
    public string adLocation = "";
    /// <summary>A second optional label; a show may overwrite it.</summary>
    public string adPlace = "";
    public AdType type;
    /// <summary>Local time the last ad of this placement closed; the minimum date until then.</summary>
    [NonSerialized] public DateTime lastShow = DateTime.MinValue;

    // messages that format a placement show the record's type name, as the mediation logs always did
    public override string ToString() => GetType().FullName ?? nameof(Placement);
}
