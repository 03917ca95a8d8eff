namespace MissingPiece.SDK.Tests.Monetization.Ads;

using MissingPiece.SDK.Monetization.Ads;
using MissingPiece.SDK.Tests.Support;

/// <summary>The player's answer in the mediation service's consent dialog is the one the controller keeps and reports.</summary>
public class ConsentAnswerTests
{
    [Theory]
    [InlineData(true, ConsentStatus.Applied)]
    [InlineData(false, ConsentStatus.Rejected)]
    public void The_dialogs_answer_sets_the_consent_and_is_reported_once(bool answer, ConsentStatus status)
    {
        using var f = new AdsFixture(a => a.UMPConsent = true);
        var reported = new List<bool>();
        f.Ads.OnConsent += reported.Add;
        f.Max.consent = answer;

        f.Max.ConsentDismissed();
        f.Host.Step(2);

        Assert.Equal(status, f.Ads.ConsentStatus);
        Assert.Equal(answer, f.Ads.Consent);
        Assert.Equal(new[] { answer }, reported);
    }
}
