namespace MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>How the local mediation simulation behaves for one ad type.</summary>
public sealed class AdTypeSimulation
{
    /// <summary>Seconds from a load request to its answer.</summary>
    public double latencySeconds = 0.5;
    /// <summary>Share of loads that fill, 0..1.</summary>
    public double fillRate = 1;
    /// <summary>Error codes of unfilled loads, used in turn (204 = no fill, -1001 = time-out, -1009 = no network).</summary>
    public int[] errorCodes = { 204 };
    /// <summary>Networks that fill, in turn.</summary>
    public string[] networks = { "AppLovin" };
    /// <summary>Revenue (USD) of each impression, in turn.</summary>
    public double[] revenue = { 0.0125 };
    public string precision = "exact";
    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public double displayFailRate;
}
