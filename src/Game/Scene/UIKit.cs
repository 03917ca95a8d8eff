namespace MissingPiece.Game.Scene;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using static MissingPiece.Engine.UI.Anchors;
using MissingPiece.Game.UI;

/// <summary>Builders for the game's code-made screens: rects, rounded panels, labels, pressable buttons and icons.</summary>
public static class UIKit
{
    /// <summary>How far the darker bottom edge shows under a button face, in canvas units.</summary>
    public const float EdgeDepth = 8f;
    /// <summary>Corner radius as a share of the height.</summary>
    public const float Roundness = 0.4f;
    public const string Font = "";

    /// <summary>
    /// Hover and pressed tints of every button's face: a shade darker under the pointer, darker still
    /// while held. Disabled buttons keep their own look (the game dims them) and show neither.
    /// </summary>
    public static ColorBlock ButtonColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
        selectedColor = Color.white,
        disabledColor = Color.white,
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    private static AnimationClip? squash;
    /// <summary>One shared click squash for every button (clips are read-only assets).</summary>
    public static AnimationClip Squash => squash ??= UIButton.CreateSquashClip();

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = Centre;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rect covering its parent, inset by the given offsets.</summary>
    public static RectTransform Stretch(string name, Transform parent, Vector2? offsetMin = null, Vector2? offsetMax = null)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = Centre;
        rt.offsetMin = offsetMin ?? Vector2.zero;
        rt.offsetMax = offsetMax ?? Vector2.zero;
        return rt;
    }

    /// <summary>A rounded, filled rectangle: the base of buttons, bars and cards.</summary>
    /// <param name="name">The object's name.</param>
    /// <param name="parent">The rect it is laid out in.</param>
    /// <param name="anchor">Anchor and pivot in the parent (see <see cref="Anchors"/>).</param>
    /// <param name="pos">Offset from the anchor, canvas units.</param>
    /// <param name="size">Size, canvas units.</param>
    /// <param name="color">Fill colour.</param>
    /// <param name="rays">Whether it catches the pointer (blocks what lies under it).</param>
    /// <param name="radius">Corner radius in canvas units; buttons and bars default to <see cref="Roundness"/> of the height.</param>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, bool rays = false, float? radius = null)
    {
        var img = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius ?? size.y * Roundness;
        img.raycastTarget = rays;
        return img;
    }

    /// <summary>The fill of a progress bar: a left-to-right filled image inset in <paramref name="track"/>; it takes no touches.</summary>
    public static Image BarFill(Transform track, Color color, float inset, float radius)
    {
        var fill = Stretch("Fill", track, new Vector2(inset, inset), new Vector2(-inset, -inset)).gameObject.AddComponent<Image>();
        fill.color = color;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.cornerRadius = radius;
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>How far the soft shadow sits under a panel, in canvas units.</summary>
    public const float ShadowDrop = 8f;

    /// <summary>
    /// The art's one soft shadow (Ink at 15 %, <see cref="ShadowDrop"/> lower) as a sibling just behind
    /// <paramref name="panel"/>. Only for panels shown and hidden with their parent: the shadow
    /// doesn't follow the panel's own active state.
    /// </summary>
    public static Image Shadow(Image panel)
    {
        var src = panel.rectTransform!;
        var rt = Rect(panel.name + "Shadow", src.parent!, src.anchorMin, src.anchoredPosition + new Vector2(0f, -ShadowDrop), src.sizeDelta);
        rt.anchorMax = src.anchorMax;
        rt.pivot = src.pivot;
        rt.sizeDelta = src.sizeDelta;
        rt.anchoredPosition = src.anchoredPosition + new Vector2(0f, -ShadowDrop);
        rt.SetSiblingIndex(src.GetSiblingIndex());
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Palette.WithAlpha(Palette.Ink, 0.15f);
        img.cornerRadius = panel.cornerRadius;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A <see cref="Panel"/> with its <see cref="Shadow"/>.</summary>
    public static Image ShadowedPanel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, bool rays = false, float? radius = null)
    {
        var panel = Panel(name, parent, anchor, pos, size, color, rays, radius);
        Shadow(panel);
        return panel;
    }

    /// <summary>A full-screen Ink veil behind a result card, so the level's art doesn't peek around it; it takes no touches.</summary>
    public static Image Veil(Transform parent, float alpha = 0.45f)
    {
        var img = Stretch("Veil", parent).gameObject.AddComponent<Image>();
        img.color = Palette.WithAlpha(Palette.Ink, alpha);
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize, Color? color = null)
    {
        var t = Rect(name, parent, anchor, pos, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.font = Font;
        t.fontStyle = FontStyle.Bold;
        t.color = color ?? Palette.Ink;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A pressable button: the object's own image is the darker bottom edge (it takes the clicks), and
    /// a "Face" child sits <see cref="EdgeDepth"/> higher. Labels and icons go under the face.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 faceSize, Color color, out RectTransform face)
    {
        var rt = Rect(name, parent, anchor, pos, new Vector2(faceSize.x, faceSize.y + EdgeDepth));
        var edge = rt.gameObject.AddComponent<Image>();
        edge.color = Palette.Darker(color);
        edge.cornerRadius = faceSize.y * Roundness;
        var button = rt.gameObject.AddComponent<Button>();
        face = Stretch("Face", rt, new Vector2(0f, EdgeDepth), Vector2.zero);
        var faceImage = face.gameObject.AddComponent<Image>();
        faceImage.color = color;
        faceImage.cornerRadius = faceSize.y * Roundness;
        faceImage.raycastTarget = false;
        // the edge takes the clicks; the face is what the player sees change
        button.targetGraphic = faceImage;
        button.colors = ButtonColors;
        return button;
    }

    /// <summary>
    /// A button whose own image is its face, with the darker edge as a separate rect just before it
    /// (so the button's first child can be its icon). For toggles that neither squash nor dim.
    /// </summary>
    public static Button FlatButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        Panel(name + "Edge", parent, anchor, new Vector2(pos.x, pos.y - EdgeDepth), size, Palette.Darker(color));
        var face = Panel(name, parent, anchor, pos, size, color, rays: true);
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = ButtonColors;
        return button;
    }

    /// <summary>
    /// A <see cref="Button"/> with the game's button behaviour (click squash, look). <paramref name="dress"/>
    /// adds the label and icons to the face first: the behaviour collects its images and texts when it is added.
    /// </summary>
    public static UIButton GameButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 faceSize, Color color, Action<RectTransform>? dress = null)
    {
        var b = Button(name, parent, anchor, pos, faceSize, color, out var face);
        dress?.Invoke(face);
        var ui = b.gameObject.AddComponent<UIButton>();
        ui.clickAnimation = Squash;
        return ui;
    }

    /// <summary>An icon image; without its art it falls back to a small Ink dot, so a missing file stays visible but harmless.</summary>
    public static Image Icon(string name, Transform parent, Vector2 size, Assets? assets, string art)
    {
        var rt = Rect(name, parent, Centre, Vector2.zero, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.raycastTarget = false;
        img.preserveAspect = true;
        var sprite = assets?.LoadSprite(art);
        if (sprite != null) img.sprite = sprite;
        else
        {
            img.color = Palette.Ink;
            img.cornerRadius = size.y * 0.5f;
        }
        return img;
    }
}
