namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;

/// <summary>Builds the house-ad view: a look per kind of full-screen ad (rewarded, interstitial, app open), Play and Coral close buttons, and the banner and MRec strips.</summary>
public static class HouseAdUI
{
    public const string PictureArt = "art/special/garden/picture.svg";
    public const string InterstitialArt = "art/special/space/picture.svg";
    public const string AppOpenArt = "art/meta/camping/preview.svg";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The art when the content folder has it; a plain card otherwise.</summary>
    private static Assets? With(Assets? assets, string art) => assets != null && File.Exists(assets.FullPath(art)) ? assets : null;

    /// <summary>Rewarded: Sky and a Mint hill, the garden picture on a Cloud card, the reward's countdown under it.</summary>
    private static HouseAdView.Look RewardedLook(Transform f, Assets? art)
    {
        var look = UIKit.Stretch("Rewarded", f).transform;
        // one large soft shape keeps the background quiet
        UIKit.Panel("Hill", look, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1500, 700), Palette.WithAlpha(Palette.Mint, 0.35f), radius: 350);
        var caption = UIKit.Label("Tag", look, new Vector2(0.5f, 1f), new Vector2(-60, -110), new Vector2(760, 80), "Ad", 40, Palette.InkSoft);
        var card = UIKit.ShadowedPanel("Card", look, Centre, new Vector2(0, 40), new Vector2(900, 1180), Palette.Cloud, radius: 72);
        var c = card.transform;
        UIKit.Label("Title", c, Centre, new Vector2(0, 470), new Vector2(820, 110), "Missing Piece", 80, Palette.Violet);
        var picture = UIKit.Icon("Picture", c, new Vector2(720, 720), art, PictureArt);
        ((RectTransform)picture.transform).anchoredPosition = new Vector2(0, 40);
        UIKit.Label("Pitch", c, Centre, new Vector2(0, -380), new Vector2(820, 80), "Find every piece of the garden", 46, Palette.InkSoft);
        var countdown = UIKit.Label("Countdown", c, Centre, new Vector2(0, -480), new Vector2(820, 90), "", 58);
        return new HouseAdView.Look { root = look.gameObject, countdown = countdown, caption = caption, captionText = "Watch to earn your reward" };
    }

    /// <summary>Interstitial: a night-sky poster in Ocean, the space picture large and rimmed, the countdown in a pill at the top left.</summary>
    private static HouseAdView.Look InterstitialLook(Transform f, Assets? assets)
    {
        var look = UIKit.Stretch("Interstitial", f);
        look.gameObject.AddComponent<Image>().color = Palette.Ocean;
        var l = look.transform;
        UIKit.Panel("Glow", l, new Vector2(0f, 0f), new Vector2(160, 260), new Vector2(1100, 1100), Palette.WithAlpha(Palette.Violet, 0.35f), radius: 550);
        var pill = UIKit.Panel("Timer", l, new Vector2(0f, 1f), new Vector2(250, -110), new Vector2(380, 100), Palette.WithAlpha(Palette.Ink, 0.55f), radius: 50);
        var countdown = UIKit.Label("Countdown", pill.transform, Centre, Vector2.zero, new Vector2(360, 80), "", 40, Palette.Cloud);
        var frame = UIKit.ShadowedPanel("Frame", l, Centre, new Vector2(0, 230), new Vector2(940, 940), Palette.Cloud, radius: 64);
        UIKit.Icon("Picture", frame.transform, new Vector2(880, 880), With(assets, InterstitialArt), InterstitialArt);
        var caption = UIKit.Label("Tag", l, Centre, new Vector2(0, -330), new Vector2(900, 60), "Ad", 36, Palette.WithAlpha(Palette.Cloud, 0.8f));
        UIKit.Label("Title", l, Centre, new Vector2(0, -420), new Vector2(960, 110), "Fly the rocket home", 76, Palette.Sun);
        UIKit.Label("Pitch", l, Centre, new Vector2(0, -520), new Vector2(960, 80), "Nine pieces between you and the moon", 44, Palette.Cloud);
        return new HouseAdView.Look { root = look.gameObject, countdown = countdown, caption = caption, captionText = "Ad", playText = "Play now", counting = Palette.Cloud, done = Palette.Mint };
    }

    /// <summary>App open: the game's own Paper with a Coral sun, a welcome back over the camping picture, a quiet countdown.</summary>
    private static HouseAdView.Look AppOpenLook(Transform f, Assets? assets)
    {
        var look = UIKit.Stretch("AppOpen", f);
        look.gameObject.AddComponent<Image>().color = Palette.Paper;
        var l = look.transform;
        UIKit.Panel("Sun", l, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1300, 900), Palette.WithAlpha(Palette.Coral, 0.18f), radius: 450);
        var caption = UIKit.Label("Tag", l, new Vector2(0.5f, 1f), new Vector2(-60, -110), new Vector2(760, 80), "Ad", 40, Palette.InkSoft);
        UIKit.Label("Title", l, new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(960, 130), "Welcome back!", 96, Palette.Ink);
        UIKit.Label("Pitch", l, new Vector2(0.5f, 1f), new Vector2(0, -450), new Vector2(960, 80), "Your adventures are waiting", 50, Palette.Violet);
        var card = UIKit.ShadowedPanel("Card", l, Centre, new Vector2(0, -60), new Vector2(760, 760), Palette.Cloud, radius: 96);
        UIKit.Icon("Picture", card.transform, new Vector2(640, 640), With(assets, AppOpenArt), AppOpenArt);
        var countdown = UIKit.Label("Countdown", l, new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(820, 70), "", 44, Palette.InkSoft);
        return new HouseAdView.Look { root = look.gameObject, countdown = countdown, caption = caption, captionText = "Ad", playText = "Let's go" };
    }

    /// <summary>Builds the view on its own top canvas.</summary>
    public static HouseAdView Build(Assets? assets)
    {
        var centre = Centre;
        // a content folder without the collection's art still gets a working ad, with a plain card
        var art = With(assets, PictureArt);
        var rootGo = new GameObject("HouseAds", true);
        var canvas = rootGo.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = rootGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        var view = rootGo.AddComponent<HouseAdView>();
        var root = rootGo.transform;

        var full = UIKit.Stretch("FullScreen", root);
        var bg = full.gameObject.AddComponent<Image>();
        bg.color = Palette.Sky;
        bg.raycastTarget = true; // the game underneath takes no touches while the ad is up
        var f = full.transform;
        view.countingColor = Palette.Ink;
        view.doneColor = Palette.Darker(Palette.Mint, 0.6f);
        view.looks = new[] { RewardedLook(f, art), InterstitialLook(f, assets), AppOpenLook(f, assets) };
        view.countdown = view.looks[0].countdown;
        view.caption = view.looks[0].caption;

        view.play = UIKit.GameButton("Play", f, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(560, 150), Palette.Mint,
            face => view.playLabel = UIKit.Label("Label", face, centre, Vector2.zero, new Vector2(520, 130), "Play now", 64, Palette.Ink)).GetComponent<Button>();
        view.close = UIKit.GameButton("Close", f, new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(120, 120), Palette.Coral,
            face => UIKit.Icon("X", face, new Vector2(88, 88), assets, "art/ui/close.svg")).GetComponent<Button>();
        full.gameObject.SetActive(false);
        view.fullScreen = full.gameObject;

        var bannerPanel = UIKit.Panel("Banner", root, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1080, 180), Palette.Ocean);
        UIKit.Label("Text", bannerPanel.transform, centre, Vector2.zero, new Vector2(1000, 140), "Missing Piece: new pictures every week", 44, Palette.Cloud);
        bannerPanel.gameObject.SetActive(false);
        view.banner = bannerPanel.gameObject;

        // the panel's shadow is a sibling, so both sit in one object that shows and hides together
        var mrecStrip = UIKit.Rect("MRec", root, new Vector2(0.5f, 0f), new Vector2(0, 520), new Vector2(900, 750));
        var mrecPanel = UIKit.ShadowedPanel("Panel", mrecStrip, centre, Vector2.zero, new Vector2(900, 750), Palette.Cloud, radius: 48);
        UIKit.Icon("Picture", mrecPanel.transform, new Vector2(600, 600), art, PictureArt);
        mrecStrip.gameObject.SetActive(false);
        view.mrec = mrecStrip.gameObject;
        return view;
    }
}
