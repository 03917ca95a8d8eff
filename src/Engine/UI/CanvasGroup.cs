namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Fades and gates a subtree: alpha multiplies down, and rays or interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha_ = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the walk up: groups above this one have no effect on its subtree.</summary>
    public bool ignoreParentGroups;

    public float alpha { get => alpha_; set => alpha_ = Mathf.Clamp01(value); }

    /// <summary>Combined effect of the enabled groups over <paramref name="t"/> (itself included).</summary>
    public static void Evaluate(Transform? t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (; t != null; t = t.parent_)
        {
            var comps = t.gameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed || !g.enabled_) continue;
                alpha *= g.alpha_;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}
