/*
 * Measures one UI object by combining what its enabled components report. Layout groups call
 * GetSizes for the children they control, and GetSizes calls CalcAlongAxis on a group it finds, so
 * measuring a nested layout recurses down the tree. IgnoresLayout is the separate filter that
 * decides which children a group sees at all.
 */
namespace MissingPiece.Engine.UI;

/// <summary>Min, preferred and flexible sizes of UI objects, as layout groups see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Each of these shortcuts runs the full measurement, nested groups included; call GetSizes
    /// once when several values are needed.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) { GetSizes(rt, axis, out float m, out _, out _); return m; }
    public static float GetPreferredSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out float p, out _); return p; }
    public static float GetFlexibleSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out _, out float f); return f; }
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>A layout element's sizes win; otherwise the largest of a layout group's and the graphics' sizes.</summary>
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f; preferred = 0f; flexible = 0f;
        LayoutElement? element = null;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case LayoutElement le when le.enabled_:
                    // Only remembered here and applied after the loop, so its overrides win
                    // whatever the component order; with several enabled elements the last one
                    // counts.
                    element = le;
                    break;
                case LayoutGroup g when g.enabled_:
                    g.CalcAlongAxis(axis, out float gm, out float gp, out float gf);
                    min = MathF.Max(min, gm); preferred = MathF.Max(preferred, gp); flexible = MathF.Max(flexible, gf);
                    break;
                case Graphic gr when gr.enabled_:
                    // A graphic contributes only a preferred size; an Image without a sprite
                    // returns -1, which never beats the starting 0.
                    float p = gr.PreferredSize(axis);
                    if (p > preferred) preferred = p;
                    break;
            }
        }
        if (element != null)
        {
            float em = axis == 0 ? element.minWidth : element.minHeight;
            float ep = axis == 0 ? element.preferredWidth : element.preferredHeight;
            float ef = axis == 0 ? element.flexibleWidth : element.flexibleHeight;
            // Negative means unset, while 0 is a real override that can shrink a measured size.
            if (em >= 0f) min = em;
            if (ep >= 0f) preferred = ep;
            if (ef >= 0f) flexible = ef;
        }
        // Keeps preferred at or above min even after overrides: min 80 with preferred 50 yields
        // 80.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// One enabled element with the flag set is enough; a disabled one has no effect.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && !le.destroyed && le.enabled_ && le.ignoreLayout) return true;
        return false;
    }
}
