namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// One paid ad impression. The provider fills the source fields (<see cref="provider"/> to
/// <see cref="precision"/>); the ads controller adds <see cref="adType"/> and <see cref="adLocation"/>
/// from the current placement before it raises <c>AdsController.OnPaid(placement, revenue)</c>.
/// Revenue reporting reads it there.
/// </summary>
[Serializable]
public sealed class Revenue
{
    /// <summary>Ad type of the placement that earned it (set by the controller).</summary>
    public AdType adType;
    /// <summary>The placement's location label, "" when it has none or the placement was not found (set by the controller).</summary>
    public string adLocation = "";
    /// <summary>Revenue source name: "applovin_max" for the MAX provider.</summary>
    public string provider = "";
    /// <summary>Ad-unit identifier that earned the revenue.</summary>
    public string adUnit = "";
    /// <summary>The provider's placement text (the MAX provider puts the ad-unit identifier here).</summary>
    public string placement = "";
    /// <summary>The user's country code as the mediation service reported it at start-up.</summary>
    public string countryCode = "";
    /// <summary>Ad network that filled the impression.</summary>
    public string network = "";
    /// <summary>Amount in <see cref="currencyCode"/>, rounded to 4 places (0 below 0.0001).</summary>
    public double value;
    /// <summary>Currency of <see cref="value"/>: "USD" for the MAX provider.</summary>
    public string currencyCode = "";
    /// <summary>The mediation service's precision label ("publisher_defined", "exact", "estimated", ...).</summary>
    public string precision = "";

    public override string ToString() => GetType().FullName ?? nameof(Revenue);
}
