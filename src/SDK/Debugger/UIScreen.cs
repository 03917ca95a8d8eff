/*
 * Gives derived screens their open and close sequence, an open flag with events, and a cover that
 * blocks touches. Both Open and Close raise their event last, when the object, canvas and IsOpen
 * already agree. An override has to call the base method to keep these in step.
 */
namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

/// <summary>Base of the console's screens: a canvas shown and hidden with its object.</summary>
public abstract class UIScreen : Behaviour
{
    private Canvas? screenCanvas;
    private GameObject? mask;

    /// <summary>
    /// Looked up on first use and then kept; while none is found, each use searches again.
    /// </summary>
    public Canvas? ScreenCanvas => screenCanvas ??= GetComponent<Canvas>();
    public bool IsOpen { get; private set; }
    public event Action? OnOpen;
    public event Action? OnClose;

    public virtual void Open()
    {
        gameObject.SetActive(true);
        if (ScreenCanvas != null) ScreenCanvas.enabled = true;
        IsOpen = true;
        OnOpen?.Invoke();
    }

    public virtual void Close()
    {
        if (ScreenCanvas != null) ScreenCanvas.enabled = false;
        gameObject.SetActive(false);
        IsOpen = false;
        OnClose?.Invoke();
    }

    /// <summary>A nearly clear black cover over the screen (last child), made once, that catches touches while shown.</summary>
    public void Mask(bool enabled)
    {
        if (mask == null)
        {
            mask = new GameObject("Mask", true);
            mask.transform.SetParent(transform, false);
            var rt = (RectTransform)mask.transform;
            // Anchors at opposite corners with zero offsets make the cover follow its parent's
            // full size.
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
            var img = mask.AddComponent<Image>();
            img.color = new Color(0f, 0f, 0f, 1f / 255f);
            img.raycastTarget = true;
        }
        // Repeated on each call, because children added since the last one would otherwise lie
        // above the cover.
        mask.transform.SetAsLastSibling();
        mask.SetActive(enabled);
    }
}
