/*
 * Replaces the providers' report methods with ones that append a line of text to one static list,
 * so a test can check which provider got what and in which order. Lines start with the provider's
 * name, followed by the event key and its parameters. The list outlives a single test, so it must
 * be cleared between them, as AnalyticsFixture does when constructed.
 */
namespace MissingPiece.SDK.Tests.Support;

using MissingPiece.SDK.Analytics;
using MissingPiece.SDK.Analytics.Providers;

/// <summary>What the recording providers received, in order.</summary>
internal sealed class Received
{
    private readonly List<string> calls = new();
    public void Add(string call) { lock (calls) calls.Add(call); }
    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while providers go on
    /// adding.
    /// </summary>
    public List<string> Calls { get { lock (calls) return calls.ToList(); } }
    public void Clear() { lock (calls) calls.Clear(); }
    public static Received Shared = new();
}

internal sealed class RecordingFirebase : FirebaseProvider
{
    /// <summary>
    /// Unlike the other recorders, this one also runs the real provider's reporting, after the line
    /// is recorded.
    /// </summary>
    public override void ReportEvent(string key, ParameterMap? parameters) { Received.Shared.Add("Firebase " + key + Describe(parameters)); base.ReportEvent(key, parameters); }
    /// <summary>
    /// Null gives no suffix, an empty map gives "()", and two entries give "(a=..,b=..)" in the
    /// map's own order.
    /// </summary>
    internal static string Describe(ParameterMap? p) => p == null ? "" : "(" + string.Join(",", p.Select(kv => kv.Key + "=" + ParameterMap.Text(kv.Value))) + ")";
}

internal sealed class RecordingGA : GAProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("GameAnalytics " + key + RecordingFirebase.Describe(parameters));
    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on any machine; the parameters are left out of the
    /// line.
    /// </summary>
    public override void ReportDesignEvent(string key, float value, ParameterMap? parameters) => Received.Shared.Add("GameAnalytics design " + key + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) => Received.Shared.Add("GameAnalytics progression " + status + " " + progression);
}

internal sealed class RecordingFacebook : FacebookProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("Facebook " + key + RecordingFirebase.Describe(parameters));
}

internal sealed class RecordingSingular : SingularProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("Singular " + key + RecordingFirebase.Describe(parameters));
}

internal sealed class RecordingByteBrew : ByteBrewProvider
{
    public override void ReportEvent(string key, ParameterMap? parameters) => Received.Shared.Add("ByteBrew " + key + RecordingFirebase.Describe(parameters));
    public override void ReportProgressionEvent(ProgressionStatus status, string progression) => Received.Shared.Add("ByteBrew progression " + status + " " + progression);
}
