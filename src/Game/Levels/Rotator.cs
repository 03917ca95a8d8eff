namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// Rotate level: the piece under the finger turns so that its up side follows the finger; the level is
/// solved when the first piece is released at its target angle. After every release all pieces turn
/// back home, one after the other, at half speed.
/// </summary>
public sealed class Rotator : Level
{
    private const float RemainingEpsilon = 0.01f;

    public float angleTolerance;
    public float stepOffset = 250f;
    public List<RotateObject> objectsToRotate = new();
    public bool isMoving;
    public Vector3 lastPosition;
    public bool isCorrect;
    public bool itsLock;
    public GameObject? MoverTipObj;
    public GameObject? mover;
    public GameObject? MoverPoint1;
    public GameObject? MoverPoint2;
    public float angles;
    public float minAngle = 10f;
    public float maxAngle = 12f;

    private Coroutine? restoreRoutine;
    // the wheel's fine turn of the piece held now, on top of the pointer's direction
    private float fineTurn;

    /// <summary>Degrees one wheel notch turns a held piece: fine control where the pointer's angle is coarse.</summary>
    public const float FineStepDegrees = 1f;

    public override void Init(GameManager gameManager)
    {
        base.Init(gameManager);
        data = Load();
        SetupLevel();
    }

    /// <summary>Authoring: records every piece's current rotation as its home.</summary>
    public void Bake()
    {
        for (int i = 0; i < objectsToRotate.Count; i++)
        {
            var entry = objectsToRotate[i];
            if (entry != null && entry.TargetRotator) entry.startAngle = entry.TargetRotator!.transform.eulerAngles;
        }
    }

    public void SetupLevel()
    {
        isMoving = false;
        if (MoverTipObj) MoverTipObj!.SetActive(false);
        if (objectsToRotate.Count == 0) Log.Error($"Rotator '{name}': SetupLevel: objectsToRotate is empty, so the level can't be solved");
        for (int i = 0; i < objectsToRotate.Count; i++)
        {
            var entry = objectsToRotate[i];
            if (entry == null || !entry.TargetRotator)
            {
                Log.Error($"Rotator '{name}': SetupLevel: objectsToRotate[{i}] has no TargetRotator");
                continue;
            }
            PieceColliders.EnsurePolygon(entry.TargetRotator!);
        }
        StartCoroutine(MoverAnim());
    }

    /// <summary>The picture slides in from the right in 0.4 seconds.</summary>
    public IEnumerator MoverAnim() => SlideIn();

    /// <summary>Brings an angle into [0, 360).</summary>
    public float NormalizeAngle(float angle)
    {
        if (float.IsNaN(angle) || float.IsInfinity(angle)) return 0f;
        while (angle < 0f) angle += 360f;
        while (angle >= 360f) angle -= 360f;
        return angle;
    }

    protected override void Update()
    {
        var first = objectsToRotate.Count > 0 ? objectsToRotate[0] : null;
        if (first != null && first.TargetRotator) angles = NormalizeAngle(first.TargetRotator!.transform.eulerAngles.z);

        if (IsPointerOverUIObject()) return;
        if (IsEnabled)
        {
            var cam = MainCamera ? MainCamera! : Camera.main;
            if (cam == null) return;
            var screen = Input.mousePosition;
            screen.z = -cam.transform.position.z;
            Vector3 p = cam.ScreenToWorldPoint(screen);

            if (!isMoving)
            {
                var hit = Physics2D.Raycast(new Vector2(p.x, p.y), Vector2.zero, 10f);
                if (!hit) return;
                mover = hit.collider!.gameObject;
                isMoving = true;
                fineTurn = 0f;
            }

            if (mover)
            {
                var t = mover!.transform;
                fineTurn += Input.mouseScrollDelta.y * FineStepDegrees;
                var wanted = Quaternion.LookRotation(Vector3.forward, p - t.position) * Quaternion.Euler(0f, 0f, fineTurn);
                var next = Quaternion.RotateTowards(t.rotation, wanted, stepOffset * Time.deltaTime);
                if (itsLock)
                {
                    float z = NormalizeAngle(Mathf.Abs(next.eulerAngles.z));
                    if (z < minAngle || z > maxAngle) return; // this step would leave the window: drop it
                }
                t.rotation = next;
            }
        }
        else if (isMoving)
        {
            isMoving = false;
            RestoreProgress();
        }
    }

    /// <summary>Whether the first piece's angle is within tolerance of its target. The seam at 0/360 is not bridged.</summary>
    public bool CorrectDirection()
    {
        var entry = objectsToRotate.Count > 0 ? objectsToRotate[0] : null;
        if (entry == null || !entry.TargetRotator)
        {
            Log.Error($"Rotator '{name}': CorrectDirection: the first piece is missing; the verdict is false");
            return false;
        }
        float a = NormalizeAngle(entry.TargetRotator!.transform.eulerAngles.z);
        float t = NormalizeAngle(entry.startAngle.z + entry.endAngle.z);
        return Mathf.Abs(a - t) <= angleTolerance;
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

    /// <summary>A turn that missed (a piece was held this attempt) eases back home by itself; the session adds the miss sound.</summary>
    public override bool AnswerMiss() => isMoving && mover;

    public override Data GetLevelData() => data;
    public override string GetLevelText() => levelText;

    /// <summary>Starts turning every piece back home; a turn-back already under way starts over.</summary>
    public override void RestoreProgress()
    {
        if (restoreRoutine != null) StopCoroutine(restoreRoutine);
        restoreRoutine = StartCoroutine(RestoreRotation());
    }

    public IEnumerator RestoreRotation()
    {
        for (int i = 0; i < objectsToRotate.Count; i++)
        {
            var entry = objectsToRotate[i];
            if (entry == null || !entry.TargetRotator) continue;
            var t = entry.TargetRotator!.transform;
            var target = Quaternion.Euler(entry.startAngle);
            bool grabbed = false;
            while (t && Quaternion.Angle(t.rotation, target) > RemainingEpsilon)
            {
                // a piece picked up again mid-way is the player's: turning it back too would fight the finger
                if (grabbed = HeldByPlayer(t)) break;
                t.rotation = Quaternion.RotateTowards(t.rotation, target, stepOffset * 0.5f * Time.deltaTime);
                yield return null;
            }
            if (t && !grabbed) t.rotation = target;
        }
        restoreRoutine = null;
    }

    private bool HeldByPlayer(Transform piece) => isMoving && mover && mover!.transform == piece;

    /// <summary>The hint: a hand walks between the two marker points.</summary>
    public override void SetRewardFade()
    {
        if (!MoverTipObj || !MoverPoint1 || !MoverPoint2)
        {
            Log.Error($"Rotator '{name}': SetRewardFade: MoverTipObj, MoverPoint1 or MoverPoint2 is missing, so there is no hint to show");
            return;
        }
        var tip = MoverTipObj!.AddComponent<MoverTip>();
        var a = MoverPoint1!.transform.position;
        MoverTipObj.transform.position = a;
        MoverTipObj.SetActive(true);
        tip.Init(this, a, MoverPoint2!.transform.position);
    }

    /// <summary>Whether a button lies under the pointer (a drag there turns nothing).</summary>
    public bool IsPointerOverUIObject() => EventSystem.IsPointerOver<Button>();
}
