/*
 * Polls the mouse button each frame and raises OnStartMove, OnMove and OnEndMove, whose listeners
 * can read the pointer's world position from CurrentPosition. Nothing is raised until Enabled is
 * set, nor while a button lies under the pointer. Alongside the events, a press calls
 * PointerSwitch, which on drawing levels shows the pointer object and starts the Follow routine
 * that keeps it under the finger.
 */
namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using MissingPiece.SDK.Analytics;

/// <summary>
/// Turns the one pointer into start-of-move, move and end-of-move events for the session. Its
/// per-frame step runs before the level's (<see cref="UpdateOrders.InputHandler"/>).
/// </summary>
public sealed class InputHandler : Behaviour
{
    public Camera? cam;
    private bool enabledFlag;
    public bool Moving;
    public GameObject? pointer;
    private Vector2 currentPosition;
    public CallbackList OnStartMove = new();
    public CallbackList OnMove = new();
    public CallbackList OnEndMove = new();
    public bool pointerEnabled;
    public bool levelIsDraw;
    public Vector2 eraserOffset;
    public bool statusPointer;
    [NonSerialized] public AnalyticsController? analytics;

    private Coroutine? followRoutine;

    public InputHandler() => updateOrder = UpdateOrders.InputHandler;

    public bool Enabled { get => enabledFlag; set => enabledFlag = value; }
    public Vector2 CurrentPosition { get => currentPosition; set => currentPosition = value; }
    /// <summary>
    /// Shares its field with CurrentPosition, so setting either changes both.
    /// </summary>
    public Vector2 LastPosition { get => currentPosition; set => currentPosition = value; }

    protected override void Start()
    {
        analytics = AnalyticsController.Instance;
        pointerEnabled = true;
        if (pointer) pointer!.SetActive(false);
    }

    protected override void Update() => Move();

    private void Move()
    {
        if (IsPointerOverUIObject() || !enabledFlag) return;

        if (Input.GetMouseButtonDown(0))
        {
            PointerSwitch(true);
            // Raised before this frame's position is stored, so a listener reading CurrentPosition
            // here still gets the previously stored point.
            OnStartMove.Invoke();
        }

        if (Input.GetMouseButton(0))
        {
            var c = cam ? cam! : Camera.main;
            if (c != null)
            {
                Vector2 world = c.ScreenToWorldPoint(Input.mousePosition);
                Moving = true;
                // A finger held still raises no OnMove. The new point is stored before the event,
                // so listeners see the position that caused it.
                if ((world - currentPosition).sqrMagnitude >= Vector2.EpsilonSqr)
                {
                    currentPosition = world;
                    OnMove.Invoke();
                }
            }
        }

        // The second condition catches a release that happened while this method was returning
        // early. If the finger lifts over a button, that frame is skipped, but Moving stays true
        // and the move ends on the first later frame that gets this far.
        if (Input.GetMouseButtonUp(0) || (!Input.GetMouseButton(0) && Moving))
        {
            OnEndMove.Invoke();
            if (pointer) pointer!.SetActive(false);
            Moving = false;
        }
    }

    /// <summary>Shows the eraser that follows the finger, on erase levels only.</summary>
    public void PointerSwitch(bool status)
    {
        if (!status || !levelIsDraw)
        {
            if (pointer) pointer!.SetActive(false);
            return;
        }
        // Unlike the branch above, this leaves the pointer as it is, shown or hidden.
        if (!pointerEnabled) return;
        statusPointer = true;
        if (pointer) pointer!.SetActive(true);
        // Hiding the pointer doesn't end Follow, so one from an earlier press may still be
        // running; stopping it keeps a single routine moving the pointer.
        if (followRoutine != null) StopCoroutine(followRoutine);
        followRoutine = StartCoroutine(Follow());
    }

    /// <summary>
    /// Runs until statusPointer is cleared. A missing pointer or camera only skips that frame's
    /// placement, and z is fixed at 0 whatever the camera's depth.
    /// </summary>
    private IEnumerator Follow()
    {
        while (statusPointer)
        {
            var c = cam ? cam! : Camera.main;
            if (pointer && c != null)
            {
                Vector3 p = c.ScreenToWorldPoint(Input.mousePosition);
                pointer!.transform.position = new Vector3(p.x + eraserOffset.x, p.y + eraserOffset.y, 0f);
            }
            yield return null;
        }
    }

    /// <summary>Whether a button lies under the pointer (other widgets don't block play).</summary>
    public bool IsPointerOverUIObject() => EventSystem.IsPointerOver<Button>();
}
