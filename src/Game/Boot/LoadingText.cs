/*
 * Cycles a text through fixed captions in a coroutine that OnEnable starts and that OnDisable and
 * OnDestroy both end through StopCaption, using the kept handle.
 */
namespace MissingPiece.Game.Boot;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;

/// <summary>The animated "Loading" caption: one more dot every 0.3 s, three at most, then over again.</summary>
public sealed class LoadingText : Behaviour
{
    public const float Step = 0.3f;
    private static readonly string[] Frames = { "Loading", "Loading.", "Loading..", "Loading..." };

    public Text? loadingText;
    private Coroutine? routine;

    protected override void OnEnable() => routine = StartCoroutine(Caption());

    protected override void OnDisable() => StopCaption();

    protected override void OnDestroy() => StopCaption();

    private void StopCaption()
    {
        // The handle is cleared after a stop, so a second call, as when a disable is followed by a
        // destroy, does nothing.
        if (routine == null) return;
        StopCoroutine(routine);
        routine = null;
    }

    private IEnumerator Caption()
    {
        // Ends only through StopCaption; one round is 4 captions × 0.3 s = 1.2 s, and each enable
        // begins again at "Loading".
        while (true)
        {
            foreach (var frame in Frames)
            {
                // Tested at each step, so a text assigned later is picked up at the next caption.
                if (loadingText != null) loadingText.text = frame;
                yield return new WaitForSeconds(Step);
            }
        }
    }
}
