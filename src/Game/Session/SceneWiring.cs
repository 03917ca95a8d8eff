namespace MissingPiece.Game.Session;

using MissingPiece.Game.UI;
using MissingPiece.SDK.Monetization.Ads;

/// <summary>
/// What the session hands the screens, the menus and the ads controller when the scene starts,
/// and what it does whenever a screen opens.
/// </summary>
internal sealed class SceneWiring
{
    private readonly GameManager gm;

    public SceneWiring(GameManager gm) => this.gm = gm;

    /// <summary>The screen manager started, and every screen that calls back into the session given it.</summary>
    public void InitScreens()
    {
        var ui = gm.ui;
        if (ui == null) return;
        ui.Initialize();
        var main = ui.GetScreen<MainScreens>();
        if (main != null) main.gameManager = gm;
        ui.GetScreen<RateScreen>()?.Init(gm);
        ui.GetScreen<GameScreen>()?.Init(gm);
        ui.GetScreen<LevelCompleteScreen>()?.Init(gm);
        ui.GetScreen<GameOver>()?.Init(gm);
        ui.GetScreen<LevelCompleteScreenAndShowPuzzle>()?.Init(gm, gm.collectionWiew);
        ui.GetScreen<BonusLevelCompleteScreen>()?.Init(gm, gm.collectionWiew);
    }

    /// <summary>The settings panel, then the meta menu and the collection (which opens over it), both shown.</summary>
    public void InitMenus()
    {
        gm.settingsView?.Init(gm, gm.Sound);
        if (gm.metaLevelsWiew != null)
        {
            gm.metaLevelsWiew.Init(gm, gm.metaLevel, gm.settingsView, gm.ui);
            gm.metaLevelsWiew.Show(true);
        }
        if (gm.collectionWiew != null)
        {
            gm.collectionWiew.Init(gm, gm.bonusLevel, gm.settingsView, gm.ui, gm.metaLevelsWiew);
            gm.collectionWiew.Show(true);
        }
    }

    /// <summary>
    /// The game shows no ad of its own accord: every kind is switched off, and the placements are
    /// requested so that a reward can be offered at once; the hint needs none.
    /// </summary>
    public void SetUpAds()
    {
        var ads = gm.AdsController;
        if (ads == null) return;
        ads.EnableAd(AdType.AppOpen, false);
        ads.EnableAd(AdType.Banner, false);
        ads.EnableAd(AdType.Interstitial, false);
        ads.EnableAd(AdType.MRec, false);
        ads.HideAll();
        ads.DestroyAll();
        ads.RequestAll();
        ads.Request("DefaultBanner");
        ads.RequestAll();
        if (gm.rewardedTipView != null) gm.rewardedTipView.IsAdRequired = false;
    }

    /// <summary>
    /// Any screen opening closes the settings panel (shown on the game screen only), lets an erase
    /// level undo a half-done attempt when play resumes, and tops up the ad placements.
    /// </summary>
    public void OnScreenOpened(UIScreen screen)
    {
        var settings = gm.settingsView;
        if (settings != null)
        {
            settings.Open(false);
            settings.Show(false);
            settings.Show(screen is GameScreen);
        }
        var live = gm.CurrentLevel;
        if (screen is GameScreen && live)
        {
            var eraser = live!.GetComponent<IRestorableOnScreenOpen>();
            eraser?.RestoreProgress();
        }
        var ads = gm.AdsController;
        if (ads != null && ads.IsInitialized) ads.RequestAll();
    }

    public void ShowRateScreen(bool show)
    {
        var ui = gm.ui;
        if (ui == null) return;
        if (show) ui.ShowScreen<RateScreen>(0f);
        else ui.ShowScreen<GameScreen>(0f);
    }
}
