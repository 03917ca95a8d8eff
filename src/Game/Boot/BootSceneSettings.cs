namespace MissingPiece.Game.Boot;

using MissingPiece.SDK.Monetization.Ads.Providers;

/// <summary>Options for <see cref="BootScene.Build"/>.</summary>
public sealed class BootSceneSettings
{
    /// <summary>The mediation service; the local simulation (drawn by the house-ad view) when none is given.</summary>
    public IMaxClient? mediationClient;
    /// <summary>Seconds the loader waits for analytics and ads once the game scene has loaded.</summary>
    public float readyTimeout = Loader.DefaultReadyTimeout;
}
