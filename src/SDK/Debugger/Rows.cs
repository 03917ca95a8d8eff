namespace MissingPiece.SDK.Debugger;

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
