namespace MissingPiece.Game.Levels;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// Move level: the player drags a piece; the level is solved when the first piece is released within
/// <see cref="correctDistance"/> of its target. Every displaced piece jumps home after each release.
/// </summary>
public sealed class Mover : Level
{
    public float correctDistance;
    public bool MoveOnlyOneDirection;
    public Directions directions;
    public List<MoverObject> objectsToMover = new();
    public bool isMoving;
    public Vector2 lastPosition;
    public bool isCorrect;
    public GameObject? MoverTipObj;
    public GameObject? mover;

    public override void Init(GameManager gameManager)
    {
        base.Init(gameManager);
        data = Load();
        SetupLevel();
    }

    /// <summary>Authoring: records every piece's current position as its home.</summary>
    public void Bake()
    {
        for (int i = 0; i < objectsToMover.Count; i++)
        {
            var entry = objectsToMover[i];
            if (entry != null && entry.TargetMover) entry.startPositon = entry.TargetMover!.transform.position;
        }
    }

    public void SetupLevel()
    {
        isMoving = false;
        if (MoverTipObj) MoverTipObj!.SetActive(false);
        if (objectsToMover.Count == 0) Log.Error($"Mover '{name}': SetupLevel: objectsToMover is empty, so the level can't be solved");
        for (int i = 0; i < objectsToMover.Count; i++)
        {
            var entry = objectsToMover[i];
            if (entry == null || !entry.TargetMover)
            {
                Log.Error($"Mover '{name}': SetupLevel: objectsToMover[{i}] has no TargetMover");
                continue;
            }
            PieceColliders.EnsureBox(entry.TargetMover!);
            lastPosition = new Vector2(entry.startPositon.x, entry.startPositon.y);
        }
        if (objectsToMover.Count > 0 && objectsToMover[0] != null && !objectsToMover[0].endPosition)
            Log.Error($"Mover '{name}': SetupLevel: objectsToMover[0] has no endPosition, so the level can't be solved");
        StartCoroutine(MoverAnim());
    }

    /// <summary>The picture slides in from the right in 0.4 seconds.</summary>
    public IEnumerator MoverAnim() => SlideIn();

    protected override void Update()
    {
        if (IsPointerOverUIObject()) return;
        if (IsEnabled)
        {
            var cam = MainCamera ? MainCamera! : Camera.main;
            if (cam == null) return;
            Vector2 p = cam.ScreenToWorldPoint(Input.mousePosition);
            if ((p - lastPosition).sqrMagnitude < Vector2.EpsilonSqr) return;
            lastPosition = p;

            if (!isMoving)
            {
                var hit = Physics2D.Raycast(p, Vector2.zero, 10f);
                if (!hit) return;
                mover = hit.collider!.gameObject;
                isMoving = true;
            }

            if (mover)
            {
                var t = mover!.transform;
                var at = t.position;
                if (MoveOnlyOneDirection)
                {
                    if (directions == Directions.x) t.position = new Vector3(p.x, at.y, at.z);
                    else if (directions == Directions.y) t.position = new Vector3(at.x, p.y, at.z);
                }
                else t.position = new Vector3(p.x, p.y, 0f);
            }
        }
        else if (isMoving)
        {
            isMoving = false;
            RestoreProgress();
        }
    }

    /// <summary>Whether the first piece is the right one and lies within reach of its target.</summary>
    public bool CorrectDirection()
    {
        var entry = objectsToMover.Count > 0 ? objectsToMover[0] : null;
        if (entry == null || !entry.TargetMover || !entry.endPosition)
        {
            Log.Error($"Mover '{name}': CorrectDirection: the first piece or its endPosition is missing; the verdict is false");
            return false;
        }
        float distance = Vector3.Distance(entry.TargetMover!.transform.position, entry.endPosition!.position);
        Log.Info($"Mover '{name}': the piece ended {distance.ToString("0.###", CultureInfo.InvariantCulture)} from its target (within {correctDistance.ToString("0.###", CultureInfo.InvariantCulture)} counts)");
        return distance <= correctDistance && entry.trueMover;
    }

    public override bool CheckLevels()
    {
        bool ok = CorrectDirection();
        if (ok)
        {
            if (MoverTipObj) MoverTipObj!.SetActive(false);
            isCorrect = true;
        }
        return ok;
    }

    /// <summary>The piece let go wobbles as it lands home (its place is home at once, as the rules say).</summary>
    public override bool AnswerMiss()
    {
        // only a piece held in this attempt: the release is judged before the level lets it go
        if (!isMoving || !mover) return false;
        var piece = mover!.transform;
        StartCoroutine(MissAnswer.Wobble(piece, () => isMoving && mover && mover!.transform == piece));
        return true;
    }

    public override Data GetLevelData() => data;
    public override string GetLevelText() => levelText;

    /// <summary>Sends every displaced piece straight back home.</summary>
    public override void RestoreProgress()
    {
        for (int i = 0; i < objectsToMover.Count; i++)
        {
            var entry = objectsToMover[i];
            if (entry == null || !entry.TargetMover) continue;
            var t = entry.TargetMover!.transform;
            if ((t.position - entry.startPositon).sqrMagnitude >= Vector2.EpsilonSqr) t.position = entry.startPositon;
        }
    }

    /// <summary>The hint: a hand walks from the right piece's home to its target and back.</summary>
    public override void SetRewardFade()
    {
        if (!MoverTipObj)
        {
            Log.Error($"Mover '{name}': SetRewardFade: no MoverTipObj, so there is no hint to show");
            return;
        }
        var entry = objectsToMover.Count > 0 ? objectsToMover[0] : null;
        if (entry == null || !entry.endPosition)
        {
            Log.Error($"Mover '{name}': SetRewardFade: the first piece has no endPosition, so the hint has nowhere to point");
            return;
        }
        var tip = MoverTipObj!.AddComponent<MoverTip>();
        MoverTipObj.transform.position = entry.startPositon;
        MoverTipObj.SetActive(true);
        tip.Init(this, entry.startPositon, entry.endPosition!.position);
    }

    /// <summary>Whether a button lies under the pointer (a drag there moves nothing).</summary>
    public bool IsPointerOverUIObject() => EventSystem.IsPointerOver<Button>();
}
