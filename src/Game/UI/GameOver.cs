/*
 * Shows the lost level in two steps and lets the player retry it. Open hides the mark and the
 * button and starts InitCheckMark, which pops in the mark and then calls ShowButton for the
 * button. A click reaches GameManager.RestartLevel through the handler that Init attaches, so Init
 * must run before a retry can work.
 */
namespace MissingPiece.Game.UI;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;

/// <summary>The lost-level screen: the mark pops in, then the retry button.</summary>
public sealed class GameOver : UIScreen
{
    public UIButton? next;
    public GameObject? CheckMark;
    [NonSerialized] public GameManager? gameManager;

    private Coroutine? popRoutine;
    private Coroutine? markRoutine;
    private Action? retryHandler;

    public void Init(GameManager gm)
    {
        gameManager = gm;
        if (next == null) { Log.Warning($"GameOver.Init on '{name}': no retry button"); return; }
        retryHandler ??= Retry;
        next.OnClick.RemoveListener(retryHandler);
        next.OnClick.AddListener(retryHandler);
    }

    private void Retry()
    {
        SoundManager.Instance?.PlaySound(SoundBank.GoOn);
        if (gameManager == null) { Log.Warning("GameOver: retry clicked without a session"); return; }
        gameManager.RestartLevel(0);
    }

    public override void Open()
    {
        base.Open();
        if (next != null) next.gameObject.SetActive(false);
        if (CheckMark) CheckMark!.SetActive(false);
        if (markRoutine != null) StopCoroutine(markRoutine);
        markRoutine = StartCoroutine(InitCheckMark());
    }

    private IEnumerator InitCheckMark()
    {
        // Without a mark there is nothing to wait for, and the retry button starts its pop at
        // once.
        if (CheckMark)
        {
            CheckMark!.SetActive(true);
            yield return PopIn.Scale(CheckMark.transform);
        }
        ShowButton();
    }

    public void ShowButton()
    {
        if (CheckMark) CheckMark!.SetActive(true);
        if (next == null) return;
        // Scaled to zero before it is activated, so the button is not seen at full size ahead of
        // its pop. An earlier pop is stopped below so that two do not drive the same scale.
        next.transform.localScale = Vector3.zero;
        next.gameObject.SetActive(true);
        if (popRoutine != null) StopCoroutine(popRoutine);
        popRoutine = StartCoroutine(PopIn.Button(next, PopIn.ScaleTime));
    }
}
