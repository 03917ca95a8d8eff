namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;

/// <summary>
/// Sets a root canvas's scale factor from the screen size. Scale With Screen Size blends the width and
/// height ratios to the reference resolution in log space, as a portrait phone layout expects.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0 }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = ReferenceScreen.Resolution;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between a log-space blend.</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale for Constant Pixel Size.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    protected internal override void OnEnable()
    {
        var c = GetComponent<Canvas>();
        if (c == null) { Log.Warning($"CanvasScaler on '{transform.GetPath()}': no Canvas on the object, nothing to scale"); return; }
        c.scaler = this;
        if (c.isActiveAndEnabled) c.ApplyRoot();
    }

    protected internal override void OnDisable()
    {
        var c = GetComponent<Canvas>();
        if (c != null && c.scaler == this) c.scaler = null;
    }

    public float ComputeScaleFactor()
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        return ScaleWithScreenSize(new Vector2(Screen.width, Screen.height), referenceResolution, matchWidthOrHeight);
    }

    /// <summary>2^lerp(log2(w/refW), log2(h/refH), match); a bad reference falls back to 1.</summary>
    public static float ScaleWithScreenSize(Vector2 screen, Vector2 reference, float match)
    {
        if (!(reference.x > 0f) || !(reference.y > 0f) || !(screen.x > 0f) || !(screen.y > 0f)) return 1f;
        float lw = MathF.Log2(screen.x / reference.x);
        float lh = MathF.Log2(screen.y / reference.y);
        float avg = lw + (lh - lw) * Mathf.Clamp01(match);
        return MathF.Pow(2f, avg);
    }
}
