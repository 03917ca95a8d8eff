/*
 * Relays clicks on the watch button to the view's own OnClick list once Init has subscribed the
 * relay, and keeps the video badge in step with IsAdRequired.
 */
namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>The hint button; its badge marks a hint that would need an advert.</summary>
public sealed class RewardedTipView : Behaviour
{
    public UIButton? watch;
    public Image? tip;
    public Image? video;
    public CallbackList OnClick = new();
    private bool isAdRequired;

    private Action? watchHandler;

    public bool IsAdRequired
    {
        get => isAdRequired;
        set
        {
            isAdRequired = value;
            if (video != null) video.gameObject.SetActive(value);
        }
    }

    public void Init()
    {
        if (watch == null) { Log.Warning($"RewardedTipView.Init on '{name}': no hint button"); return; }
        // The delegate is created once and kept, so the removal below finds the one an earlier
        // Init added and a click is relayed once.
        watchHandler ??= OnClick.Invoke;
        watch.OnClick.RemoveListener(watchHandler);
        watch.OnClick.AddListener(watchHandler);
    }

    public void Show(bool show) => gameObject.SetActive(show);
}
