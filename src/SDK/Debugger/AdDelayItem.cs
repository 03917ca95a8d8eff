namespace MissingPiece.SDK.Debugger;

using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>One named ad delay: remaining/duration and a bar.</summary>
public sealed class AdDelayItem : Behaviour
{
    public Text? key, time;
    public Image? fill;

    public void Set(int duration, int remaining)
    {
        if (time != null) time.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", remaining, duration);
        // a zero-length delay has nothing to fill (and no division to make)
        if (fill != null) fill.fillAmount = duration > 0 ? Mathf.Clamp01(remaining / (float)duration) : 0f;
    }
}
