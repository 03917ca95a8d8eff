namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>The pointer's state for one event, in screen pixels (origin bottom left).</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public InputButton button;
    /// <summary>The object that took the press (it gets up and click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press began, whether or not it handles it.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public int pointerId;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
}
