/*
 * Controls here turn pointer and selection events into flags, derive one visual state from those
 * flags, and fade a graphic's tint to match. Event handlers and a per-frame update both go through
 * the same step, which starts a transition only when the state differs from the one last shown, or
 * when an instant one is demanded. Buttons and toggles add a click action on top, checked again at
 * click time. Toggles also register with an optional group while enabled, and the group switches
 * the others off when one goes on. That exchange re-enters the toggles' own setter, so the order
 * of steps there matters.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;

/// <summary>Transition colours of a selectable, multiplied into its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds to fade between states, in unscaled time (buttons respond while the game is paused).</summary>
    public float fadeDuration;

    /// <summary>
    /// Builds a fresh value on each read, so changing one control's colours leaves the defaults
    /// alone. The pressed tint, for example, is 200/255, about 0.78 of the graphic's brightness.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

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
            // The order of these tests is the priority. A press dragged off the control falls
            // through to Selected or Normal, yet isPointerDown stays set until release, so moving
            // back in shows Pressed again.
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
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

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    [SerializeField] private bool isOn_;
    public Graphic? graphic;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public CallbackList<bool> onValueChanged = new();
    [SerializeField] private ToggleGroup? group_;

    public bool isOn { get => isOn_; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => group_;
        set
        {
            if (group_ == value) return;
            group_?.Unregister(this);
            group_ = value;
            // Registers before notifying, because IsOnlyOn sees registered toggles only. While
            // inactive, registration is left to OnEnable.
            if (group_ != null && isActiveAndEnabled) group_.Register(this);
            if (group_ != null && isOn_ && isActiveAndEnabled) group_.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Ends the recursion through the group, and means callbacks run only on a real change.
        if (isOn_ == value) return;
        // With an active group that forbids switching off, the last toggle on stays on. An
        // inactive group doesn't enforce this.
        if (!value && group_ != null && group_.isActiveAndEnabled && !group_.allowSwitchOff && group_.IsOnlyOn(this)) return;
        // Must precede NotifyToggleOn. With A on and B turned on, A's own Set(false) asks
        // IsOnlyOn(A), which finds B already on and lets A go off. A's callback thus runs before
        // B's, even if B was set without notifying.
        isOn_ = value;
        if (value && group_ != null) group_.NotifyToggleOn(this);
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(value);
    }

    private void PlayEffect(bool instant)
    {
        if (!graphic) return;
        graphic!.CrossFadeAlpha(isOn_ ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group_?.Register(this);
        PlayEffect(true);
    }

    // the check mark is often wired after AddComponent, so show the state again once set up
    protected internal override void Start() => PlayEffect(true);

    protected internal override void OnDisable()
    {
        group_?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> toggles = new();

    /// <summary>
    /// The duplicate check matters because both the group setter and OnEnable may register the same
    /// toggle.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        // Doesn't test t itself; Set calls this only for a toggle that is currently on.
        for (int i = 0; i < toggles.Count; i++) if (toggles[i] != t && toggles[i].isOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].isOn) toggles[i].isOn = false;
    }

    /// <summary>
    /// Counts registered toggles only, so a disabled one that is on is ignored.
    /// </summary>
    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        bool old = allowSwitchOff;
        // Lifted for the loop, or Set would refuse to turn off the last toggle. Each toggle that
        // changes still raises its callback, which sees the flag as true.
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++) toggles[i].isOn = false;
        allowSwitchOff = old;
    }
}
