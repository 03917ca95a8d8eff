/*
 * Sits between a Button widget and game code. OnEnable subscribes HandleClick to the widget and
 * OnDisable removes it, so clicks arrive only while the component is enabled. HandleClick raises
 * the shared static event, then OnClick directly or through DelayedClick, and starts the animation
 * last. Setting Interactable passes the value to the widget and dims the images that Collect
 * gathered once.
 */
namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// The button behaviour of every game screen: raises <see cref="UI.OnButtonClick"/>, then its own
/// <see cref="OnClick"/> (at once, or after <see cref="delay"/> with further clicks blocked), plays a
/// click animation, and dims its images while not interactable.
/// </summary>
public sealed class UIButton : Behaviour
{
    /// <summary>A look: the alpha given to every collected image.</summary>
    [Serializable]
    public sealed class Settings
    {
        public float a = 1f;
    }

    [NonSerialized] public Button? button;
    [NonSerialized] public Image? outline;
    public float delay;
    public AnimationClip? clickAnimation;
    public Settings active = new();
    public Settings inactive = new() { a = 0.5f };
    [NonSerialized] public List<Image> images = new();
    [NonSerialized] public List<Text> txts = new();
    public CallbackList OnClick = new();
    [NonSerialized] private Animation? anim;
    private bool interactable = true;
    [NonSerialized] private bool init;

    private readonly List<Image> imageScratch = new();
    private Action? clickHandler;

    public bool Interactable
    {
        get => interactable;
        set
        {
            // The setter can run before OnEnable, for example on a button still hidden, so it
            // finds the widget and the images itself.
            if (button == null) button = GetComponent<Button>();
            Collect();
            if (button != null) button.interactable = value;
            Apply(value ? active : inactive);
            interactable = value;
        }
    }

    /// <summary>The click animation: a quick squash, scale 1 to 0.92 and back over 0.15 s.</summary>
    public static AnimationClip CreateSquashClip()
    {
        // The scale falls to 0.92 in the first 0.06 s and returns to 1 in the remaining 0.09 s.
        return AnimationClip.UniformScale("ButtonSquash", 0.15f, WrapMode.Once,
            new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.06f, 0.92f), new Keyframe(0.15f, 1f)));
    }

    protected override void OnEnable()
    {
        Collect();
        button = GetComponent<Button>();
        outline = GetComponent<Image>();
        if (button == null)
        {
            Log.Warning($"UIButton on '{name}': no Button widget on the object; it can't be clicked");
            return;
        }
        clickHandler ??= HandleClick;
        button.onClick.RemoveListener(clickHandler);
        button.onClick.AddListener(clickHandler);
    }

    protected override void OnDisable()
    {
        // only our own handler: other code may have listeners on the same widget
        if (button != null && clickHandler != null) button.onClick.RemoveListener(clickHandler);
    }

    private void Collect()
    {
        // Runs once per component: images added to the button later are not in the list and keep
        // their alpha. Inactive children are included, so they are already dimmed when they
        // appear.
        if (init) return;
        init = true;
        images.Clear();
        txts.Clear();
        var own = GetComponent<Image>();
        if (own != null) images.Add(own);
        gameObject.GetComponentsInChildren(true, imageScratch);
        images.AddRange(imageScratch);
        gameObject.GetComponentsInChildren(true, txts);
    }

    private void HandleClick()
    {
        UI.OnButtonClick.Invoke();
        if (delay > 0f)
        {
            // With its image ignoring the pointer, the button takes no further clicks until
            // DelayedClick restores it. Cancelling first keeps at most one call pending.
            if (outline != null) outline.raycastTarget = false;
            CancelInvoke(nameof(DelayedClick));
            Invoke(nameof(DelayedClick), delay);
        }
        else
        {
            OnClick.Invoke();
        }
        PlayClickAnimation();
    }

    private void DelayedClick()
    {
        // Listeners run while the image still ignores the pointer; clicks are accepted again after
        // they return.
        OnClick.Invoke();
        if (outline != null) outline.raycastTarget = true;
    }

    private void PlayClickAnimation()
    {
        if (clickAnimation == null) return;
        // The Animation component is looked up or added on the first click that has a clip, then
        // reused.
        if (anim == null)
        {
            anim = GetComponent<Animation>() ?? gameObject.AddComponent<Animation>();
            anim.playAutomatically = false;
        }
        // The clip is registered under its name before Play, which asks for it by that name.
        anim.clip = clickAnimation;
        anim.AddClip(clickAnimation, clickAnimation.name);
        anim.Play(clickAnimation.name);
    }

    private void Apply(Settings settings)
    {
        if (settings == null) return;
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            if (img == null) continue;
            var c = img.color;
            // Alpha is assigned, not multiplied, so repeated switching doesn't fade the image
            // further and an image listed twice ends up the same. An image's earlier alpha is not
            // remembered.
            c.a = settings.a;
            img.color = c;
        }
    }
}
