namespace MissingPiece.SDK.Debugger;

using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>Rows of a list: copies of a hidden template stacked from the top of <c>content</c>.</summary>
internal static class Rows
{
    public static T Add<T>(T template, RectTransform content, float height, int index) where T : Component
    {
        var copy = EngineObject.Instantiate(template, content, false);
        copy.gameObject.SetActive(true);
        var rt = (RectTransform)copy.transform;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -index * height);
        content.sizeDelta = new Vector2(content.sizeDelta.x, (index + 1) * height);
        return copy;
    }
}

/// <summary>One key of a remote-configuration provider and its value.</summary>
public sealed class RemoteConfigItem : Behaviour
{
    public Text? key, value;
}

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
