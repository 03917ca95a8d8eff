/*
 * Turns a JSON section into settings for simulated ads, tolerating mistakes in it. FromJson starts
 * from an object full of defaults and overwrites one value per valid property; entries under
 * "types" go to ReadType, which fills the object that For returns for that ad type. Seconds and
 * Share check numeric ranges, and Bad words the warning for a rejected value. Each property is
 * judged separately, so one bad value does not discard the others.
 */
namespace MissingPiece.SDK.Monetization.Ads.Providers;

using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

/// <summary>
/// Behaviour of the local mediation simulation: start-up, per-type load latency, fill, errors,
/// networks and revenue, the country it reports, and the house ad's countdown. Read from the
/// "mediation" → "simulation" section of the SDK settings; every value has a default. Readiness and
/// its delay are the client's usual switches ("mediation" → "readiness", "readyDelaySeconds").
/// </summary>
public sealed class MediationSimulationSettings
{
    public string countryCode = "US";
    /// <summary>Seconds a full-screen house ad counts down; a rewarded one grants its reward at the end.</summary>
    public double countdownSeconds = 5;
    public int seed = 1;
    public Dictionary<AdType, AdTypeSimulation> types = new();

    /// <summary>
    /// Creates and stores a default entry the first time a type is asked for, so later calls return
    /// the same object and changes made to it last. A lookup can therefore add to the dictionary.
    /// </summary>
    public AdTypeSimulation For(AdType type)
    {
        if (!types.TryGetValue(type, out var t)) types[type] = t = new AdTypeSimulation();
        return t;
    }

    /// <summary>
    /// Ad type names ignore case, whereas the setting names in the switches must match exactly.
    /// "banner" and "Banner" in one section fill the same entry, and the later one wins where both
    /// set a value.
    /// </summary>
    private static readonly Dictionary<string, AdType> TypeKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["appOpen"] = AdType.AppOpen, ["banner"] = AdType.Banner, ["interstitial"] = AdType.Interstitial,
        ["rewarded"] = AdType.Rewarded, ["rewardedInterstitial"] = AdType.RewardedInterstitial, ["mrec"] = AdType.MRec,
    };

    /// <summary>Reads the section; bad values are named in a warning and keep their defaults.</summary>
    public static MediationSimulationSettings FromJson(JObject? section, string where = "mediation.simulation")
    {
        var s = new MediationSimulationSettings();
        // A missing section is no error: the defaults are returned without a warning.
        if (section == null) return s;
        foreach (var prop in section.Properties())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                // The current value is passed as the fallback, so a rejected number leaves the
                // setting as it was.
                case "countdownSeconds": s.countdownSeconds = Seconds(v, where, prop.Name, s.countdownSeconds); break;
                case "countryCode":
                    if (v.Type == JTokenType.String) s.countryCode = (string)v!;
                    else Bad(where, prop.Name, "a text");
                    break;
                case "seed":
                    // Values beyond the int range are clamped and not rejected: 3000000000 becomes
                    // 2147483647. A number written as 1.0 is a float to the JSON reader and is
                    // refused.
                    if (v.Type == JTokenType.Integer) s.seed = (int)Math.Clamp((long)v, int.MinValue, int.MaxValue);
                    else Bad(where, prop.Name, "a whole number");
                    break;
                case "types":
                    if (v is not JObject types) { Bad(where, prop.Name, "an object of ad types"); break; }
                    foreach (var t in types.Properties())
                    {
                        // An unknown type name is reported with the list of accepted ones, and
                        // reading goes on with the next entry.
                        if (!TypeKeys.TryGetValue(t.Name, out var type)) { Bad(where + ".types", t.Name, "one of " + string.Join(", ", TypeKeys.Keys)); continue; }
                        if (t.Value is JObject o) ReadType(s.For(type), o, where + ".types." + t.Name);
                        else Bad(where + ".types", t.Name, "an object");
                    }
                    break;
                default:
                    Log.Warning($"SDK settings: {where}.{prop.Name} is not a setting of the mediation simulation; ignored");
                    break;
            }
        }
        return s;
    }

    /// <summary>
    /// Writes straight into the given entry; properties that are absent or rejected leave its
    /// fields untouched. The path in where is only used to word the warnings.
    /// </summary>
    private static void ReadType(AdTypeSimulation t, JObject o, string where)
    {
        foreach (var prop in o.Properties())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "latencySeconds": t.latencySeconds = Seconds(v, where, prop.Name, t.latencySeconds); break;
                case "fillRate": t.fillRate = Share(v, where, prop.Name, t.fillRate); break;
                case "displayFailRate": t.displayFailRate = Share(v, where, prop.Name, t.displayFailRate); break;
                case "precision":
                    if (v.Type == JTokenType.String) t.precision = (string)v!; else Bad(where, prop.Name, "a text");
                    break;
                case "errorCodes":
                    // Lists are taken whole or not at all: [1, "x"] keeps the previous codes and
                    // does not shorten to [1]. An empty list is refused too, so reading never
                    // replaces a list with an empty one.
                    if (v is JArray codes && codes.Count > 0 && codes.All(c => c.Type == JTokenType.Integer))
                        t.errorCodes = codes.Select(c => (int)Math.Clamp((long)c, int.MinValue, int.MaxValue)).ToArray();
                    else Bad(where, prop.Name, "a non-empty list of whole numbers");
                    break;
                case "networks":
                    if (v is JArray names && names.Count > 0 && names.All(n => n.Type == JTokenType.String && ((string)n!).Length > 0))
                        t.networks = names.Select(n => (string)n!).ToArray();
                    else Bad(where, prop.Name, "a non-empty list of network names");
                    break;
                case "revenue":
                    // The type test has to come first, because converting a text or an object to
                    // double could throw. Zero is a valid amount; negative, infinite and NaN
                    // amounts reject the list.
                    if (v is JArray amounts && amounts.Count > 0 && amounts.All(a => a.Type is JTokenType.Float or JTokenType.Integer && double.IsFinite((double)a) && (double)a >= 0))
                        t.revenue = amounts.Select(a => (double)a).ToArray();
                    else Bad(where, prop.Name, "a non-empty list of amounts of 0 or more");
                    break;
                default:
                    Log.Warning($"SDK settings: {where}.{prop.Name} is not a setting of an ad type; ignored");
                    break;
            }
        }
    }

    /// <summary>
    /// Both limits are included and nothing is clamped: 3600 is accepted, while 3601 gives a
    /// warning and the fallback. A number in quotes is a text and is refused as well.
    /// </summary>
    private static double Seconds(JToken v, string where, string name, double fallback)
    {
        if (v.Type is JTokenType.Float or JTokenType.Integer)
        {
            double d = (double)v;
            if (double.IsFinite(d) && d >= 0 && d <= 3600) return d;
        }
        Bad(where, name, "seconds between 0 and 3600");
        return fallback;
    }

    private static double Share(JToken v, string where, string name, double fallback)
    {
        if (v.Type is JTokenType.Float or JTokenType.Integer)
        {
            double d = (double)v;
            // NaN fails both comparisons and so ends in the warning, which is why no separate
            // finite check is needed here.
            if (d >= 0 && d <= 1) return d;
        }
        Bad(where, name, "a share between 0 and 1");
        return fallback;
    }

    /// <summary>
    /// Only logs; keeping the old value is up to the caller. A fillRate of 2 for a banner reads
    /// "SDK settings: mediation.simulation.types.banner.fillRate must be a share between 0 and 1;
    /// the default is kept".
    /// </summary>
    private static void Bad(string where, string name, string expected) =>
        Log.Warning($"SDK settings: {where}.{name} must be {expected}; the default is kept");
}
