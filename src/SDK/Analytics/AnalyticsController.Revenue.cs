/*
 * Reports the revenue of each paid ad impression without help from game code. HookRevenue, called
 * near the end of start-up, subscribes AutoReportAdRevenue to the ads controller; that method
 * sends one Firebase event for each entry of adRevenueKeys that passes its filters, then gives the
 * revenue to every registered provider. With autoReportRevenueConverter on, an amount goes through
 * CurrencyConvert first and its event is sent from the conversion's callback. Results the
 * converter announces reach OnCurrencyConvert, which records the failed pairs.
 */
namespace MissingPiece.SDK.Analytics;

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Monetization.Currencies;

// Automatic ad revenue: every paid impression the ads controller announces goes to Firebase under
// each configured name (optionally converted to that name's currency) and to every provider's own
// revenue report.
public partial class AnalyticsController
{
    /// <summary>One automatic revenue event: its Firebase name and the currency it is converted to when conversion is on.</summary>
    public sealed class RevenueEvent
    {
        public RevenueEvent() { }
        public RevenueEvent(string key, Currency currency) { Key = key; Currency = currency; }

        public string Key { get; set; } = "";
        public Currency Currency { get; set; }
    }

#pragma warning disable IDE1006 // field names are the module's own
    /// <summary>The automatic revenue events, in the order they are sent.</summary>
    public RevenueEvent[] adRevenueKeys = Array.Empty<RevenueEvent>();
#pragma warning restore IDE1006

    private static readonly Provider[] FirebaseOnly = { Provider.Firebase };
    /// <summary>
    /// Matches "ad", one or more digits and an underscore anywhere in a name: ad1_revenue and
    /// ad30_revenue match, while ads_revenue and ad_revenue_USD do not.
    /// </summary>
    private static readonly Regex ConversionWindowName = new(@"ad\d+_", RegexOptions.CultureInvariant);

    /// <summary>Replaces <see cref="adRevenueKeys"/> with the default list.</summary>
    public void AddDefaultRevenueKeys() => adRevenueKeys = DefaultRevenueKeys();

    /// <summary>
    /// Builds new entries on each call, so editing one controller's list leaves the defaults of
    /// another alone.
    /// </summary>
    public static RevenueEvent[] DefaultRevenueKeys() => new[]
    {
        new RevenueEvent("ads_revenue", Currency.EUR), new RevenueEvent("app_revenue", Currency.EUR),
        new RevenueEvent("ad_impression", Currency.EUR), new RevenueEvent("ad_revenue_USD", Currency.USD),
        new RevenueEvent("ad1_revenue", Currency.EUR), new RevenueEvent("ad3_revenue", Currency.EUR),
        new RevenueEvent("ad5_revenue", Currency.EUR), new RevenueEvent("ad7_revenue", Currency.EUR),
        new RevenueEvent("ad14_revenue", Currency.EUR), new RevenueEvent("ad30_revenue", Currency.EUR),
    };

    partial void StartCurrencyConverter()
    {
        // Removed before it is added, so a start-up that runs again leaves one subscription; two
        // would log each failure twice. It is in place before Initialize, so results announced
        // from there are heard.
        CurrencyConvert.OnConvert -= OnConvertResult;
        CurrencyConvert.OnConvert += OnConvertResult;
        CurrencyConvert.Initialize(Currency.USD, Currency.EUR);
    }

    private void OnConvertResult(Currency from, Currency to, bool success) =>
        OnCurrencyConvert(CurrencyCodes.Name(from), CurrencyCodes.Name(to), success);

    partial void HookRevenue(AdsController adsController)
    {
        // The same guard as for the converter: a second subscription would send the revenue of
        // each impression twice.
        adsController.OnPaid -= AutoReportAdRevenue;
        adsController.OnPaid += AutoReportAdRevenue;
    }

    /// <summary>
    /// Reads the revenue's currency for a conversion. A code that is not a currency is a failed
    /// conversion (recorded like any other), never a silent reading as the first currency.
    /// </summary>
    internal bool TryRevenueCurrency(Revenue revenue, Currency target, out Currency source)
    {
        if (CurrencyCodes.TryParse(revenue.currencyCode, out source)) return true;
        // The code is recorded as it was received, with null as empty text: a null code and target
        // USD give the pair " to USD".
        OnCurrencyConvert(revenue.currencyCode ?? "", CurrencyCodes.Name(target), false);
        return false;
    }

    /// <summary>The automatic revenue report of one paid impression (subscribed to the ads controller's paid event).</summary>
    public void AutoReportAdRevenue(Placement placement, Revenue revenue)
    {
        // An exception stops the rest of this report, including providers not yet reached, but
        // ends in the log and a custom key instead of travelling on to the code that raised the
        // paid event.
        try
        {
            if (supressConversionWindowEvents) Log.Warning("Addtional ad conversion window events supressed!");
            var report = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}{3}",
                placement.type, placement.placement, revenue.value, revenue.currencyCode));
            // Written with its namespace because plain Provider means an analytics service in this
            // class, while this is the ads controller's own enum.
            var mediation = ads != null ? ads.provider : Monetization.Ads.Provider.None;
            foreach (var entry in adRevenueKeys)
            {
                if (entry == null) continue;
                // With the default list this skips the six names from ad1_revenue to ad30_revenue
                // and leaves four.
                if (supressConversionWindowEvents && ConversionWindowName.IsMatch(entry.Key)) continue;
                // Firebase logs ad_impression by itself for a linked AdMob app, so sending it here
                // as well would count it twice.
                if (entry.Key == "ad_impression" && mediation == Monetization.Ads.Provider.AdMob && admobFirebaseLinked) continue;
                if (autoReportRevenueConverter)
                {
                    if (!TryRevenueCurrency(revenue, entry.Currency, out var source)) continue;
                    // Copied, as the entry's properties can be set again before the callback runs.
                    var name = entry.Key;
                    string currency = CurrencyCodes.Name(entry.Currency);
                    CurrencyConvert.Convert(source, entry.Currency, revenue.value, (ok, converted) =>
                    {
                        // An answer that comes after the text below has been built still sends its
                        // event, but is missing from the logged line.
                        if (!ok) return;
                        ReportAutoEvent(name, RevenueParameters(revenue, converted, currency), FirebaseOnly);
                        report.AppendFormat(CultureInfo.InvariantCulture, " {0}: {1}{2}", name, converted, currency);
                    });
                }
                else
                {
                    ReportAutoEvent(entry.Key, RevenueParameters(revenue, revenue.value, revenue.currencyCode), FirebaseOnly);
                    report.AppendFormat(CultureInfo.InvariantCulture, " {0}: {1}{2}", entry.Key, revenue.value, revenue.currencyCode);
                }
            }
            // The filters and conversions above do not apply here: each provider gets the revenue
            // in its own currency.
            foreach (var provider in Providers.Values) provider.ReportAdRevenue(revenue);
            if (autoReportRevenueConverter)
                report.AppendFormat(CultureInfo.InvariantCulture, " Convert currency queries: {0}/{1}",
                    CurrencyConvert.SuccessConvertQueries, CurrencyConvert.ConvertQueries);
            string text = report.ToString();
            SetCustomKey("ReportAdRevenue", text);
            Log.Info("ReportAdRevenue: " + text);
        }
        catch (Exception ex)
        {
            // A null revenue is itself one way to get here, since the report text above reads its
            // members, so this line has to tolerate it.
            string text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", revenue?.placement, ex.Message);
            SetCustomKey("ReportAdRevenueError", text);
            Log.Error("ReportAdRevenueError: " + text);
        }
    }

    private static ParameterMap RevenueParameters(Revenue revenue, double value, string currency) => new()
    {
        ["source"] = revenue.network ?? "",
        ["ad_format"] = revenue.adUnit ?? "",
        ["value"] = value,
        ["currency"] = currency ?? "",
    };
}
