namespace MissingPiece.SDK.Monetization.Ads;

/// <summary>One paid ad impression: created by the mediation provider, completed by the ads controller.</summary>
public sealed class Revenue
{
#pragma warning disable IDE1006 // field names are the module's own
    public AdType adType;
    public string adLocation = "";
    public string provider = "";
    public string adUnit = "";
    public string placement = "";
    public string countryCode = "";
    public string network = "";
    public double value;
    public string currencyCode = "";
    public string precision = "";
#pragma warning restore IDE1006
}
