namespace MissingPiece.Game.UI;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>The pop-ins the result screens share.</summary>
public static class PopIn
{
    public const float ScaleTime = 0.2f;

    /// <summary>Scales linearly from 0 to 1 over <see cref="ScaleTime"/>, one step per frame.</summary>
    public static IEnumerator Scale(Transform target)
    {
        float elapsed = 0f;
        target.localScale = Vector3.zero;
        while (elapsed < ScaleTime)
        {
            yield return null;
            if (!target) yield break;
            elapsed += Time.deltaTime;
            float s = Mathf.Clamp01(elapsed / ScaleTime);
            target.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The button pops in not interactable and becomes interactable <paramref name="hold"/> seconds after it is full size.</summary>
    public static IEnumerator Button(UIButton next, float hold)
    {
        next.Interactable = false;
        yield return Scale(next.transform);
        yield return new WaitForSeconds(hold);
        if (next) next.Interactable = true;
    }
}
