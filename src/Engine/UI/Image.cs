namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Draws a sprite, or without one a plain colour rectangle (rounded by <see cref="cornerRadius"/>),
/// stretched over its rect. Filled images show part of the sprite, for timers and progress bars.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an int.</summary>
    public int fillOrigin;
    [SerializeField] private float fillAmount_ = 1f;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    /// <summary>Rounded corners for plain colour rectangles, in canvas units (reference pixels).</summary>
    public float cornerRadius;
    /// <summary>Rays only hit where the sprite's alpha is at least this (0 = the whole rect).</summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount { get => fillAmount_; set => fillAmount_ = Mathf.Clamp01(value); }

    /// <summary>Sprite border (left, bottom, right, top) in sprite pixels for 9-slicing; zero means none.</summary>
    public Vector4Border spriteBorder;

    /// <summary>The sprite's size in canvas units (100 pixels per unit is one unit per pixel).</summary>
    public Vector2 nativeSize
    {
        get
        {
            if (sprite == null) return Vector2.zero;
            float k = 100f / sprite.pixelsPerUnit;
            return new Vector2(sprite.rect.width * k, sprite.rect.height * k);
        }
    }

    public void SetNativeSize()
    {
        if (sprite == null) { Log.Warning($"Image '{name}': SetNativeSize without a sprite"); return; }
        if (transform is not RectTransform rt) return;
        var n = nativeSize;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, n.x);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, n.y);
    }

    /// <summary>Corner radius in screen pixels, capped at half the shorter side.</summary>
    public float screenCornerRadius
    {
        get
        {
            var r = GetDrawRect();
            float max = MathF.Min(r.width, r.height) * 0.5f;
            return MathF.Min(MathF.Max(0f, cornerRadius * pixelScale), max);
        }
    }

    /// <summary>Where the picture goes on screen: the rect, or the sprite's aspect fitted in it.</summary>
    public Rect GetDrawRect()
    {
        var r = screenRect;
        if (!preserveAspect || sprite == null || sprite.rect.width <= 0f || sprite.rect.height <= 0f || r.width <= 0f || r.height <= 0f) return r;
        return FitAspect(r, sprite.rect.width / sprite.rect.height);
    }

    /// <summary>The largest rect of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// For Horizontal and Vertical fills: the visible part on screen and the matching part of the
    /// sprite (0..1 of its rect, origin bottom left). Other types give the whole rect and 0..1.
    /// </summary>
    public void GetFilledRect(out Rect screen, out Rect uv)
    {
        screen = GetDrawRect();
        uv = new Rect(0f, 0f, 1f, 1f);
        if (type != Type.Filled) return;
        float f = fillAmount_;
        if (fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
            float w = screen.width * f;
            screen = new Rect(fromRight ? screen.xMax - w : screen.x, screen.y, w, screen.height);
            uv = new Rect(fromRight ? 1f - f : 0f, 0f, f, 1f);
        }
        else if (fillMethod == FillMethod.Vertical)
        {
            bool fromTop = fillOrigin == (int)OriginVertical.Top;
            float h = screen.height * f;
            screen = new Rect(screen.x, fromTop ? screen.yMax - h : screen.y, screen.width, h);
            uv = new Rect(0f, fromTop ? 1f - f : 0f, 1f, f);
        }
    }

    /// <summary>
    /// Radial fill as an angle range in degrees, counter-clockwise from +X on screen: the renderer draws
    /// the pie from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/> (negative = clockwise).
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = fillOrigin switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            (int)Origin360.Left => 180f,
            _ => 270f,
        };
        sweepDegrees = 360f * fillAmount_ * (fillClockwise ? -1f : 1f);
    }

    public override bool HitTest(Vector2 screenPosition)
    {
        if (!base.HitTest(screenPosition)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || sprite == null || transform is not RectTransform rt) return true;
        // map into the sprite: the rect shows the whole sprite stretched (or fitted)
        var local = rt.ScreenToLocalPoint(screenPosition);
        var r = rt.rect;
        if (preserveAspect && sprite.rect.height > 0f) r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        if (r.width <= 0f || r.height <= 0f) return false;
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        if (u < 0f || v < 0f || u >= 1f || v >= 1f) return false;
        int px = (int)(sprite.rect.x + u * sprite.rect.width);
        int py = (int)(sprite.rect.y + v * sprite.rect.height);
        if (px < 0 || py < 0 || px >= sprite.texture.width || py >= sprite.texture.height) return false;
        return sprite.texture.GetAlpha(px, py) / 255f >= alphaHitTestMinimumThreshold;
    }

    internal override float PreferredSize(int axis)
    {
        if (sprite == null) return -1f;
        var n = nativeSize;
        return axis == 0 ? n.x : n.y;
    }
}

/// <summary>Left, bottom, right and top borders of a sprite in pixels (9-slicing).</summary>
[Serializable]
public struct Vector4Border
{
    public float left, bottom, right, top;
    public Vector4Border(float left, float bottom, float right, float top) { this.left = left; this.bottom = bottom; this.right = right; this.top = top; }
    public readonly bool isZero => left == 0f && bottom == 0f && right == 0f && top == 0f;
}
