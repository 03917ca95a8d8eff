namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;
using static MissingPiece.Engine.UI.Anchors;

/// <summary>Builds the rating prompt: a Cloud panel with five Sun stars and the Coral skip button.</summary>
public static class RateUI
{
    public const string EmptyStarArt = "art/ui/star_empty.svg";
    public const string FullStarArt = "art/ui/star_full.svg";

    /// <param name="canvasRoot">The screen manager's object; built last, the prompt covers the menu buttons too.</param>
    /// <param name="assets">Where the art comes from; null builds the widgets without art (tests).</param>
    public static RateScreen Build(Transform canvasRoot, Assets? assets)
    {
        var rt = UIKit.Stretch("RateScreen", canvasRoot);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        var screen = rt.gameObject.AddComponent<RateScreen>();
        screen.canvas = canvas;

        var dim = rt.gameObject.AddComponent<Image>();
        dim.color = Palette.WithAlpha(Palette.Ink, 0.45f);
        dim.raycastTarget = true;

        var panel = UIKit.ShadowedPanel("Panel", rt, Centre, new Vector2(0, 80), new Vector2(920, 820), Palette.Cloud, rays: true, radius: 64);
        var p = panel.transform;
        screen.title = UIKit.Label("Title", p, Centre, new Vector2(0, 250), new Vector2(840, 120), RateScreen.Title, 72);
        screen.subtitle = UIKit.Label("Subtitle", p, Centre, new Vector2(0, 150), new Vector2(840, 80), RateScreen.Subtitle, 46, Palette.InkSoft);

        var empty = assets?.LoadSprite(EmptyStarArt);
        var full = assets?.LoadSprite(FullStarArt);
        screen.startSprite = new[] { empty!, full! };

        const int Count = 5;
        const float Size = 150f, Gap = 20f;
        screen.star = new Button[Count];
        screen.starImage = new Image[Count];
        for (int i = 0; i < Count; i++)
        {
            float x = (i - (Count - 1) * 0.5f) * (Size + Gap);
            var starRt = UIKit.Rect("Star" + (i + 1), p, Centre, new Vector2(x, -40), new Vector2(Size, Size));
            var img = starRt.gameObject.AddComponent<Image>();
            img.sprite = empty;
            img.preserveAspect = true;
            // without the art the stars still read: Slate until filled
            if (empty == null) { img.color = Palette.Slate; img.cornerRadius = Size * 0.5f; }
            var b = starRt.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.colors = UIKit.ButtonColors;
            screen.star[i] = b;
            screen.starImage[i] = img;
        }

        UIKit.Label("Note", p, Centre, new Vector2(0, -250), new Vector2(840, 70), "Your stars help us make more levels", 38, Palette.InkSoft);

        // Coral like the collection menu's close, so it stands off the Cloud panel it overlaps
        var close = UIKit.GameButton("Close", rt, Centre, new Vector2(380, 420), new Vector2(110, 110), Palette.Coral,
            face => UIKit.Icon("X", face, new Vector2(84, 84), assets, "art/ui/close.svg"));
        close.gameObject.SetActive(false);
        screen.close = close;
        return screen;
    }
}
