namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>
/// Base of interactive UI controls: tracks hover, press and selection and tints
/// <see cref="targetGraphic"/>. A non-interactable control still blocks rays but reacts to nothing.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    [SerializeField] private bool interactable_ = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }
    /// <summary>
    /// Last state handed to DoStateTransition. The value -1 matches no real state, so the next
    /// ApplyState after a reset always runs a transition.
    /// </summary>
    private SelectionState shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => interactable_;
        set
        {
            if (interactable_ == value) return;
            interactable_ = value;
            // Drops a press in progress, so switching the control back on before release doesn't
            // show it as pressed. Hover and selection are kept and show again at once.
            if (!value) isPointerDown = false;
            ApplyState(true);
        }
    }

    /// <summary>The state the control shows now (pressed, highlighted, ...), for custom pressed looks.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            // with a mouse, the pointer says more than the last click: hover shows over a selected control
            if (isPointerInside) return SelectionState.Highlighted;
            if (hasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and no parent canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable_) return false;
        CanvasGroup.Evaluate(transform, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    public bool IsActive() => isActiveAndEnabled;

    protected internal override void Awake()
    {
        // A graphic assigned beforehand wins; otherwise the one on the same object is used.
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState(true);

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        // Forgets the shown state along with the flags, since the tint is put back to white below
        // and no longer matches it.
        shownState = (SelectionState)(-1);
        if (targetGraphic && transition == Transition.ColorTint) targetGraphic!.CrossFadeColor(Color.white, 0f, true, true);
    }

    // groups can switch interaction off at any time, so the state is re-read each frame
    protected internal override void Update() => ApplyState(false);

    private void ApplyState(bool instant)
    {
        var s = currentSelectionState;
        // An instant call passes even when the state is unchanged, which lets OnEnable repaint.
        // Otherwise the per-frame call would restart the fade every frame. Edits to the colours
        // therefore show only at the next transition.
        if (s == shownState && !instant) return;
        shownState = s;
        DoStateTransition(s, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || !targetGraphic) return;
        Color c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        targetGraphic!.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        EventSystem.current?.SetSelectedGameObject(gameObject);
        // Set only while interactable, whereas OnPointerUp clears it unconditionally, so a press
        // can't stay stuck if the control is switched off midway.
        isPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData) { isPointerDown = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(false); }
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public CallbackList onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
