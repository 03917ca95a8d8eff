namespace MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>
/// A full-screen ad of the local mediation simulation while it is on screen. The window draws it
/// (see <see cref="IHouseAdPresenter"/>) and reports back through <see cref="CountdownFinished"/>,
/// <see cref="Click"/> and <see cref="Close"/>; each of them is answered once, on the simulation's thread.
/// </summary>
public sealed class HouseAd
{
    private readonly Action<HouseAd> onCountdown, onClick, onClose;
    private int countdownDone, closed;

    internal HouseAd(MaxAdFormat format, string adUnit, string network, double countdownSeconds,
        Action<HouseAd> onCountdown, Action<HouseAd> onClick, Action<HouseAd> onClose)
    {
        Format = format;
        AdUnit = adUnit;
        Network = network;
        CountdownSeconds = countdownSeconds;
        this.onCountdown = onCountdown;
        this.onClick = onClick;
        this.onClose = onClose;
    }

    public MaxAdFormat Format { get; }
    public string AdUnit { get; }
    public string Network { get; }
    public double CountdownSeconds { get; }
    /// <summary>Rewarded formats grant their reward when the countdown ends; closing earlier forfeits it.</summary>
    public bool IsRewarded => Format is MaxAdFormat.Rewarded or MaxAdFormat.RewardedInterstitial;
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public void CountdownFinished()
    {
        if (IsClosed || Interlocked.Exchange(ref countdownDone, 1) != 0) return;
        onCountdown(this);
    }

    public void Click()
    {
        if (!IsClosed) onClick(this);
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        onClose(this);
    }
}

/// <summary>Draws the simulation's ads in the window. Called on the main thread.</summary>
public interface IHouseAdPresenter
{
    /// <summary>Puts a full-screen ad up; the presenter counts down and reports back through the ad.</summary>
    void Present(HouseAd ad);
    /// <summary>Shows or hides the banner or MRec strip of an ad unit.</summary>
    void SetStrip(MaxAdFormat format, string adUnit, bool visible);
}
