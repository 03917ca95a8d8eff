namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;

/// <summary>Builds the house-ad view: Sky backdrop, a Cloud card with a collection picture, the countdown, Play and Coral close buttons, and the banner and MRec strips.</summary>
public static class HouseAdUI
{
    public const string PictureArt = "art/special/garden/picture.svg";

    /// <summary>Builds the view on its own top canvas.</summary>
    public static HouseAdView Build(Assets? assets)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // a content folder without the collection's art still gets a working ad, with a plain card
        var art = assets != null && File.Exists(assets.FullPath(PictureArt)) ? assets : null;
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
        // one large soft shape keeps the background quiet
        UIKit.Panel("Hill", f, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1500, 700), Palette.WithAlpha(Palette.Mint, 0.35f), radius: 350);

        view.caption = UIKit.Label("Tag", f, new Vector2(0.5f, 1f), new Vector2(-60, -110), new Vector2(760, 80), "Ad", 40, Palette.InkSoft);
        var card = UIKit.ShadowedPanel("Card", f, centre, new Vector2(0, 40), new Vector2(900, 1180), Palette.Cloud, radius: 72);
        var c = card.transform;
        UIKit.Label("Title", c, centre, new Vector2(0, 470), new Vector2(820, 110), "Missing Piece", 80, Palette.Violet);
        var picture = UIKit.Icon("Picture", c, new Vector2(720, 720), art, PictureArt);
        ((RectTransform)picture.transform).anchoredPosition = new Vector2(0, 40);
        UIKit.Label("Pitch", c, centre, new Vector2(0, -380), new Vector2(820, 80), "Find every piece of the garden", 46, Palette.InkSoft);
        view.countingColor = Palette.Ink;
        view.doneColor = Palette.Darker(Palette.Mint, 0.6f);
        view.countdown = UIKit.Label("Countdown", c, centre, new Vector2(0, -480), new Vector2(820, 90), "", 58);

        view.play = UIKit.GameButton("Play", f, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(560, 150), Palette.Mint,
            face => UIKit.Label("Label", face, centre, Vector2.zero, new Vector2(520, 130), "Play now", 64, Palette.Ink)).GetComponent<Button>();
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
