/*
 * Keeps an on/off flag and fades a graphic to match it. Clicks and scripts both end in Set, which
 * may refuse a switch-off on the group's behalf, stores the value, then has the group turn the
 * others off. The toggle joins its group when enabled and leaves it when disabled.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;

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
            if (group_ != null && isActiveAndEnabled) group_.Register(this);
            // Joining while already on turns the new group's other toggles off.
            if (group_ != null && isOn_ && isActiveAndEnabled) group_.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn_ == value) return;
        // The last toggle on stays on unless the group allows none; a refused change fades nothing
        // and calls no listener.
        if (!value && group_ != null && group_.isActiveAndEnabled && !group_.allowSwitchOff && group_.IsOnlyOn(this)) return;
        isOn_ = value;
        // The flag is stored first, so each toggle the group now turns off finds this one on and
        // passes the check above.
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
