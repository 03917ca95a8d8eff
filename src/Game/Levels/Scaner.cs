namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// Scan level: the player drags a lens over the picture and must hold it over the hidden target,
/// without a break, for <see cref="timeToComplete"/> seconds. Success latches the moment the dwell
/// is reached, so wandering off afterwards before lifting still wins.
/// </summary>
public sealed class Scaner : Level
{
    public float correctDistance = 0.5f;
    public float timeToComplete = 1f;
    public float currentTime;
    public GameObject? Scanner;
    public GameObject? ScannerComplete;
    public ScanerObject objectsToScan = new();
    public bool isMoving;
    public Vector2 lastPosition;
    public Vector2 Offset = new(-0.8f, 0.5f);
    public bool isCorrect;

    private bool warnedNoCamera;

    public override void Init(GameManager gameManager)
    {
        base.Init(gameManager);
        data = Load();
        SetupLevel();
    }

    public void SetupLevel()
    {
        SetMarker(false);
        isMoving = false;
        var covers = objectsToScan.ScanObject;
        if (covers != null)
        {
            for (int i = 0; i < covers.Count; i++)
            {
                lastPosition = new Vector2(objectsToScan.startPositon.x, objectsToScan.startPositon.y);
                var cover = covers[i];
                var rend = cover ? cover.GetComponent<SpriteRenderer>() : null;
                if (rend != null) rend.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
                else Log.Warning($"Scaner '{name}': covering object {(cover ? "'" + cover.name + "'" : "#" + i)} has no sprite renderer, so the scanner can't see through it");
                if (Scanner) Scanner!.SetActive(false);
                if (ScannerComplete) ScannerComplete!.SetActive(false);
            }
        }
        StartCoroutine(MoverAnim());
    }

    /// <summary>The picture slides in from the right in 0.4 seconds.</summary>
    public IEnumerator MoverAnim() => SlideIn();

    protected override void Update() => Scan();

    /// <summary>The per-frame step: follow the finger, time the dwell, latch success.</summary>
    public void Scan()
    {
        if (IsPointerOverUIObject())
        {
            SetScannerVisible(false);
            return;
        }
        if (!IsEnabled)
        {
            if (isMoving)
            {
                isMoving = false;
                RestoreProgress();
            }
            return;
        }

        var cam = MainCamera ? MainCamera! : Camera.main;
        if (cam == null)
        {
            if (!warnedNoCamera) { Log.Warning($"Scaner '{name}': no camera, so the pointer can't be followed"); warnedNoCamera = true; }
            return;
        }
        Vector2 p = cam.ScreenToWorldPoint(Input.mousePosition);
        if ((p - lastPosition).sqrMagnitude >= Vector2.EpsilonSqr)
        {
            lastPosition = p;
            isMoving = true;
        }
        if (!isMoving)
        {
            SetScannerVisible(false);
            return;
        }
        if (Scanner)
        {
            Scanner!.transform.position = new Vector3(p.x + Offset.x, p.y + Offset.y, 0f);
            Scanner.SetActive(true);
        }

        if (CorrectDirection()) currentTime += Time.deltaTime;
        else currentTime = 0f;

        if (currentTime >= timeToComplete && !isCorrect)
        {
            if (ScannerComplete) ScannerComplete!.SetActive(true);
            isCorrect = true;
        }
    }

    /// <summary>Whether the scanner lies within reach of the target; a miss also restarts the dwell.</summary>
    public bool CorrectDirection()
    {
        var target = objectsToScan.TargetToStay;
        bool inside = Scanner && target
            && Vector3.Distance(Scanner!.transform.position, target!.position) <= correctDistance;
        if (!inside) currentTime = 0f;
        return inside;
    }

    public override bool CheckLevels()
    {
        if (isCorrect)
        {
            SetMarker(false);
            return true;
        }
        currentTime = 0f;
        return false;
    }

    public override void SetRewardFade() => SetMarker(true);

    /// <summary>A sweep let go before the lens rested on the target: the session plays the miss sound.</summary>
    public override bool AnswerMiss() => isMoving;

    public override Data GetLevelData() => data;
    public override string GetLevelText() => levelText;

    /// <summary>Runs on the frame the finger lifts: the lens goes away and the dwell starts over.</summary>
    public override void RestoreProgress()
    {
        SetScannerVisible(false);
        currentTime = 0f;
    }

    /// <summary>Whether a button lies under the pointer (the lens hides there).</summary>
    public bool IsPointerOverUIObject() => EventSystem.IsPointerOver<Button>();

    private void SetScannerVisible(bool visible)
    {
        if (Scanner && Scanner!.activeSelf != visible) Scanner.SetActive(visible);
    }

    private void SetMarker(bool visible)
    {
        var target = objectsToScan.TargetToStay;
        if (!target || target!.childCount == 0) return;
        target.GetChild(0).gameObject.SetActive(visible);
    }
}
