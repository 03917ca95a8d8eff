namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// The hint marker of move and rotate levels: walks back and forth between two points, and hides its
/// hand (first child) while the player is dragging so it never sits under the finger.
/// </summary>
public sealed class MoverTip : Behaviour
{
    public Vector3 targetA;
    public Vector3 targetB;
    public float speed = 2f;
    public Level? level;
    public bool isMoving;
    [NonSerialized] public Coroutine? moveCoroutine;

    public void Init(Level level, Vector3 a, Vector3 b)
    {
        this.level = level;
        targetA = a;
        targetB = b;
        if (moveCoroutine != null) StopCoroutine(moveCoroutine);
        moveCoroutine = StartCoroutine(Move());
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && level && level!.IsEnabled) StopMoving();
        else StartMoving();
    }

    public void StopMoving()
    {
        if (moveCoroutine == null) return;
        SetHandVisible(false);
        StopCoroutine(moveCoroutine);
        moveCoroutine = null;
    }

    public void StartMoving()
    {
        if (moveCoroutine != null) return;
        SetHandVisible(true);
        moveCoroutine = StartCoroutine(Move());
    }

    private void SetHandVisible(bool visible)
    {
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(visible);
    }

    /// <summary>Forever: to A, then to B. A restart always begins with the leg to A.</summary>
    public IEnumerator Move()
    {
        while (true)
        {
            int frame = Time.frameCount;
            yield return MoveToTarget(targetA);
            yield return MoveToTarget(targetB);
            // Two zero-length legs (both ends in one place) would spin here for ever within one frame.
            if (Time.frameCount == frame) yield return null;
        }
    }

    public IEnumerator MoveToTarget(Vector3 target)
    {
        var start = transform.position;
        float travel = Vector3.Distance(start, target) / speed;
        if (float.IsNaN(travel)) travel = 0f;
        float elapsed = 0f;
        while (travel > elapsed)
        {
            transform.position = Vector3.Lerp(start, target, Mathf.Clamp01(elapsed / travel));
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.position = target;
    }
}
